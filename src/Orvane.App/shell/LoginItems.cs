using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>The e-mail sign-in form's fields.</summary>
public sealed class LoginItems : Component
{
    public InputField? userEmail;
    public InputField? password;
}
