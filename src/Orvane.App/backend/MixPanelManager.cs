namespace Orvane.App;

/// <summary>The analytics tracker.</summary>
public sealed class MixPanelManager : ServiceSingleton<MixPanelManager>
{
}
