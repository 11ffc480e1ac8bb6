using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// The store's purchase sheet, as a platform store shows one before it charges: the product, its price, Buy
/// and Cancel. Only Buy lets the store go on; Cancel (or Escape) is the store's cancelled outcome.
/// </summary>
public sealed class StorePurchaseSheet : SceneSingleton<StorePurchaseSheet>
{
    public Text? title;
    public Text? price;
    public Text? description;
    public Button? buyButton;
    public Button? cancelButton;

    Action<bool>? answer;

    protected override void OnFirstFrame()
    {
        if (answer is null) SceneObject.SetActive(false);
    }

    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>The product on the sheet (its store title, or the app's description when the store gave none).</summary>
    public string ProductText => title?.Value ?? "";
    public string PriceText => price?.Value ?? "";

    /// <summary>Shows the sheet for <paramref name="product"/>; <paramref name="answered"/> gets true for Buy. A newer sheet replaces the one shown.</summary>
    public void Show(InAppProduct product, Action<bool> answered)
    {
        if (title is not null) title.Value = product.localizadedTitle is { Length: > 0 } t ? t : product.description;
        if (price is not null) price.Value = product.localizadedPriceDisplay;
        if (description is not null) description.Value = product.localizadedDescription;
        answer = answered;
        SceneObject.SetActive(true);
    }

    public void Buy() => Answer(true);

    public void Cancel() => Answer(false);

    void Answer(bool buy)
    {
        var receiver = answer;
        answer = null;
        SceneObject.SetActive(false);
        receiver?.Invoke(buy);
    }
}
