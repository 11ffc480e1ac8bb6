namespace Orvane.App;

/// <summary>The remote asset loader: catalogs of avatars, clothes and venues.</summary>
public sealed class AddressableManager : ServiceSingleton<AddressableManager>
{
}
