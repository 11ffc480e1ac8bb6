using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>The registration form's fields; <see cref="optin"/> is offered but read by nothing.</summary>
public sealed class RegisterItems : Component
{
    public InputField? displayName;
    public InputField? userEmail;
    public InputField? password;
    public InputField? passwordConfirm;
    public Toggle? optin;
    /// <summary>The two-page slider the form sits on.</summary>
    public PanelClickSwipe? pager;
}
