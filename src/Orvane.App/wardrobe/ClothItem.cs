using System.Globalization;

namespace Orvane.App;

/// <summary>One clothing piece: its slot ("head", "body", "legs", "shoes"), its name and its token price.</summary>
public class ClothItem
{
    public string type = "";
    public string name = "";
    public int price;

    public ClothItem() { }

    public ClothItem(string type, string name, int price)
    {
        this.type = type;
        this.name = name;
        this.price = price;
    }

    /// <summary>A price that is not a decimal integer counts as 0.</summary>
    public ClothItem(string type, string name, string price)
        : this(type, name, int.TryParse(price, NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) ? p : 0) { }

    public override string ToString() => type + "|" + name + "|" + price.ToString(CultureInfo.InvariantCulture);
}
