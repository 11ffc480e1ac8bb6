/*
 * Serves the account chooser as plain HTML forms that post back to their own address, with a
 * hidden action field naming the step. ChooserPageAsync shows the list and ChooserSubmitAsync
 * carries out the posted step, either showing another page or ending the request through Finish.
 * Two kinds of state meet here: the Pending request, shared with the polling app and changed under
 * its lock, and the browser's cookie session, whose hash selects the accounts to show. A typed
 * address goes through add, then confirm or skip.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Orvane.Server.Data;

namespace Orvane.Server.Identity;

/// <summary>
/// The "Google" stand-in's account chooser, a page in the user's browser. The browser keeps a chooser session in a
/// cookie, and the chooser shows and accepts only the accounts added in that session. An address typed in ("Use
/// another account") is verified only with the code mailed to it; without it the browser gets an unverified account
/// of its own, which takes no existing account over.
/// </summary>
public static class GoogleChooser
{
    const string Cookie = "orvane_chooser";
    const string Expired = "<p>Go back to Orvane and try again.</p>";

    public static async Task<IResult> ChooserPageAsync(string requestId, HttpContext http, GoogleStandIn google, IAccountStore accounts)
    {
        if (google.Find(requestId) is not { Status: "pending" }) return Page("Sign-in request expired", Expired);
        return Chooser(await accounts.ListChooserAccountsAsync(Session(http, google)), "");
    }

    public static async Task<IResult> ChooserSubmitAsync(string requestId, HttpContext http, GoogleStandIn google, IAccountStore accounts, Outbox outbox)
    {
        // Only a first look, taken without the lock. The request can still end while this post is
        // handled, so the steps that end it check the status again under the lock.
        if (google.Find(requestId) is not { Status: "pending" } pending || !http.Request.HasFormContentType)
            return Page("Sign-in request expired", Expired);
        var form = await http.Request.ReadFormAsync();
        var session = Session(http, google);
        var now = google.Time.GetUtcNow();
        switch (form["action"].ToString())
        {
            case "cancel":
                // Tested again under the lock so that a late cancel cannot overwrite a finished
                // sign-in the app has yet to collect.
                lock (pending) if (pending.Status == "pending") pending.Status = "cancelled";
                return Page("Sign-in cancelled", "<p>You can return to Orvane.</p>");

            case "choose":
                // The lookup takes the session as well as the posted account id, so an id from
                // another browser's list finds nothing.
                if (await accounts.FindChooserAccountAsync(session, form["sub"].ToString()) is not { } chosen)
                    return Chooser(await accounts.ListChooserAccountsAsync(session), "That account is not signed in on this browser.");
                return Finish(pending, chosen);

            case "add":
                var email = form["email"].ToString().Trim();
                if (!AuthEndpoints.IsEmail(email) || AuthEndpoints.CleanDisplayName(form["name"]) is not { Length: > 0 } name)
                    return Chooser(await accounts.ListChooserAccountsAsync(session), "Enter a name and an e-mail address.");
                var code = TokenService.NewOpaqueToken();
                // Address, code hash and counter change together. Typing an address again replaces
                // the earlier one, so its code stops working and the tries start from zero. This
                // is done before the mail goes out, so the code works on arrival.
                lock (pending)
                {
                    pending.Confirming = (email, name, TokenService.Hash(code));
                    pending.CodeAttempts = 0;
                }
                await outbox.SendAsync(email, "Confirm your e-mail address for Orvane",
                    $"Someone typed this address into the Orvane sign-in.\r\nYour confirmation code (valid for {(int)google.RequestLifetime.TotalMinutes} minutes): {code}\r\n" +
                    "If it was not you, ignore this mail.");
                return Confirm(email, "");

            case "confirm":
                return await ConfirmAsync(pending, form["code"].ToString().Trim(), session, google, accounts, now);

            case "skip":
                // Nothing is waiting if no address was typed or if too many wrong codes have
                // cleared it.
                if (Typed(pending) is not { } typed) return Chooser(await accounts.ListChooserAccountsAsync(session), "Enter the address again.");
                return Finish(pending, await accounts.AddUnverifiedGoogleAccountAsync(session, typed.Email, typed.Name, now));

            default:
                return Chooser(await accounts.ListChooserAccountsAsync(session), "Pick an account or enter a name and an e-mail address.");
        }
    }

    static (string Email, string Name, string CodeHash)? Typed(GoogleStandIn.Pending pending)
    {
        // The value has several fields, so reading it without the lock could mix an old address
        // with a new hash.
        lock (pending) return pending.Confirming;
    }

    /// <summary>Each try is counted before the code is compared; after the last one the code is void.</summary>
    static async Task<IResult> ConfirmAsync(GoogleStandIn.Pending pending, string code, string session, GoogleStandIn google, IAccountStore accounts, DateTimeOffset now)
    {
        (string Email, string Name, string CodeHash) typed;
        lock (pending)
        {
            if (pending.Confirming is not { } confirming) return Page("Choose an account", "<p>Enter the address again to get a new code.</p>");
            // Copied out because the store call below is awaited, which is not allowed inside a
            // lock.
            typed = confirming;
            // With a limit of 5, tries 1 to 5 are compared and the 6th voids the code even if it
            // is right. An empty or oversized code costs a try too.
            if (++pending.CodeAttempts > google.Settings.GoogleCodeAttempts)
            {
                pending.Confirming = null;
                return Page("Too many wrong codes", "<p>Enter the address again to get a new code.</p>");
            }
            // Hashes are compared in fixed time, so the time taken does not tell how much of a
            // guess matched.
            if (code.Length is 0 or > 512 || !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(TokenService.Hash(code)), Encoding.ASCII.GetBytes(typed.CodeHash)))
                return Confirm(typed.Email, "That code is not right.");
        }
        return Finish(pending, await accounts.AddVerifiedGoogleAccountAsync(session, typed.Email, typed.Name, now));
    }

    /// <summary>
    /// Complete lets only one caller end a request. A later one sees the expired page, though an
    /// account it has just added stays in the browser's session.
    /// </summary>
    static IResult Finish(GoogleStandIn.Pending pending, GoogleAccountRecord account) =>
        GoogleStandIn.Complete(pending, account)
            ? Page("Signed in", $"<p>Signed in as {Html(account.Name)}. You can return to Orvane.</p>")
            : Page("Sign-in request expired", Expired);

    /// <summary>This browser's chooser session (only its hash is kept); a browser without one gets a new one.</summary>
    static string Session(HttpContext http, GoogleStandIn google)
    {
        // A cookie of the wrong length or with other characters is treated as missing and
        // replaced, which starts an empty account list.
        var token = http.Request.Cookies[Cookie];
        if (token is not { Length: >= 32 and <= 64 } || !token.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            token = TokenService.NewOpaqueToken();
        // Sent again on every visit, so a browser in use keeps its accounts.
        http.Response.Cookies.Append(Cookie, token, new CookieOptions
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Lax,
            Secure = http.Request.IsHttps,
            Path = "/auth/v1/google/",
            MaxAge = TimeSpan.FromDays(google.Settings.GoogleChooserDays),
        });
        // The store gets this hash as the session key, while the token itself stays in the
        // browser.
        return TokenService.Hash(token);
    }

    static IResult Chooser(IReadOnlyList<GoogleAccountRecord> accounts, string notice)
    {
        var list = new StringBuilder();
        // The buttons share the name sub, so the browser posts the value of the one pressed, along
        // with the hidden choose action.
        foreach (var a in accounts)
            list.Append("<li><button name=\"sub\" value=\"").Append(Html(a.Sub)).Append("\">").Append(Html(a.Name)).Append(" &lt;").Append(Html(a.Email))
                .Append("&gt;").Append(a.EmailVerified ? "" : " (not verified)").Append("</button></li>");
        return Page("Choose an account",
            Notice(notice) + $"<p>to continue to Orvane</p><form method=\"post\"><input type=\"hidden\" name=\"action\" value=\"choose\"><ul>{list}</ul></form>" +
            "<form method=\"post\"><input type=\"hidden\" name=\"action\" value=\"add\"><p>Use another account</p>" +
            "<input name=\"name\" placeholder=\"Name\" maxlength=\"64\" required> <input name=\"email\" type=\"email\" placeholder=\"E-mail\" maxlength=\"254\" required> " +
            "<button>Continue</button></form>" + CancelForm);
    }

    static IResult Confirm(string email, string notice) => Page("Confirm your e-mail address",
        Notice(notice) + $"<p>We sent a code to {Html(email)}. Enter it to add the address as verified.</p>" +
        "<form method=\"post\"><input type=\"hidden\" name=\"action\" value=\"confirm\"><input name=\"code\" placeholder=\"Code\" maxlength=\"512\" required autocomplete=\"one-time-code\"> " +
        "<button>Confirm</button></form>" +
        "<form method=\"post\"><input type=\"hidden\" name=\"action\" value=\"skip\"><p>An address that is not confirmed signs in as not verified: it cannot " +
        "use an Orvane account that already has this address.</p><button>Continue without confirming</button></form>" + CancelForm);

    const string CancelForm = "<form method=\"post\"><input type=\"hidden\" name=\"action\" value=\"cancel\"><button>Cancel</button></form>";

    static string Notice(string text) => text.Length == 0 ? "" : $"<p><strong>{Html(text)}</strong></p>";

    /// <summary>
    /// Quotes are encoded too, which the value attribute in the account list relies on.
    /// </summary>
    static string Html(string text) => WebUtility.HtmlEncode(text);

    /// <summary>
    /// Encodes the title but inserts the body as markup, so callers must pass names, addresses and
    /// notices through Html first.
    /// </summary>
    static IResult Page(string title, string body) => Results.Content(
        $"<!doctype html><html><head><meta charset=\"utf-8\"><title>{Html(title)}</title>" +
        "<style>body{font-family:sans-serif;max-width:28em;margin:3em auto}ul{list-style:none;padding:0}li button{width:100%;margin:.2em 0;padding:.6em;text-align:left}</style>" +
        $"</head><body><h1>{Html(title)}</h1>{body}</body></html>", "text/html; charset=utf-8");
}
