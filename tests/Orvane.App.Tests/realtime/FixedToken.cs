using Orvane.App;

namespace Orvane.App.Tests.realtime;

/// <summary>A bearer token that never expires, for the relay's Authorization check.</summary>
sealed class FixedToken(string token) : IBearerTokenSource
{
    public string IdToken => token;
    public bool ShouldRefresh => false;
    public Task<bool> RefreshAsync() => Task.FromResult(false);
}
