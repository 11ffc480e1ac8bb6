namespace Orvane.App;

/// <summary>The authentication wrapper: the app's connection to the identity service.</summary>
public sealed class FirebaseWrapper : SceneSingleton<FirebaseWrapper>
{
    public IdentityClient? auth;

    /// <summary>The current user was created by a registration in this run of the app.</summary>
    public bool isFirstTime;

    protected override void OnFirstFrame() => auth ??= new IdentityClient();
}
