namespace Orvane.App;

/// <summary>A signed-in account as the identity service reports it.</summary>
public sealed record IdentityUser(string UserId, string DisplayName, string Email);

/// <summary>Our client of the identity service; it knows the current user once someone is signed in.</summary>
public sealed class IdentityClient
{
    public IdentityUser? CurrentUser { get; internal set; }
}
