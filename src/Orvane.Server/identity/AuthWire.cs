/*
 * Defines the JSON bodies the identity handlers read and the answers they write. Request fields
 * are nullable because a client may leave them out, so handlers check them before use.
 */
namespace Orvane.Server.Identity;

// JSON bodies of the identity stand-in (/auth/v1/...).

public sealed record SignUpRequest(string? Email, string? Password, string? DisplayName);
/// <summary>
/// Also the body of /reauthenticate, where the address must match the signed-in account.
/// </summary>
public sealed record SignInRequest(string? Email, string? Password);
/// <summary>
/// Also the body of /signOut.
/// </summary>
public sealed record RefreshRequest(string? RefreshToken);
public sealed record EmailRequest(string? Email);
public sealed record ResetPasswordRequest(string? Code, string? NewPassword);
public sealed record CodeRequest(string? Code);
public sealed record NewPasswordRequest(string? NewPassword);
public sealed record ProfileRequest(string? DisplayName, string? PhotoUrl);
public sealed record IdpRequest(string? ProviderId, string? IdToken);
public sealed record GoogleStartRequest(string? WebClientId);
public sealed record GooglePollRequest(string? RequestId);

public sealed record AuthSession(string UserId, string IdToken, string RefreshToken, int ExpiresIn, string DisplayName, string Email);
public sealed record AccountProfile(string UserId, string DisplayName, string Email, string PhotoUrl, bool EmailVerified);
public sealed record GoogleStart(string RequestId, string ChooserUrl, int ExpiresIn);
/// <summary>
/// Name, e-mail and token are filled only with status done; pending, cancelled and expired carry
/// empty strings.
/// </summary>
public sealed record GooglePoll(string Status, string DisplayName, string Email, string IdToken);
public sealed record Done(bool Ok);
