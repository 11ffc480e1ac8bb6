using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.IdentityModel.Tokens;
using Orvane.Server.Host;

namespace Orvane.Server.Store;

/// <summary>What a store receipt vouches for.</summary>
public sealed record Receipt(string TransactionId, string ProductId, string PlayerId, string Store, long IssuedUnix);

/// <summary>Receipts of the app-store stand-in: "v1.&lt;payload&gt;.&lt;HMAC-SHA256&gt;" (base64url). The backend verifies
/// them the way it would verify a real store's receipt, without trusting anything the app says about them.</summary>
public sealed class ReceiptSigner(KeyRing keys)
{
    const string Version = "v1";

    public string Sign(Receipt receipt)
    {
        var payload = Base64UrlEncoder.Encode(JsonSerializer.SerializeToUtf8Bytes(receipt));
        return $"{Version}.{payload}.{Base64UrlEncoder.Encode(Mac(payload))}";
    }

    /// <summary>The receipt when its signature holds, else null.</summary>
    public Receipt? Verify(string text)
    {
        var parts = text.Split('.');
        if (parts.Length != 3 || parts[0] != Version) return null;
        try
        {
            var signature = Base64UrlEncoder.DecodeBytes(parts[2]);
            if (!CryptographicOperations.FixedTimeEquals(signature, Mac(parts[1]))) return null;
            return JsonSerializer.Deserialize<Receipt>(Base64UrlEncoder.DecodeBytes(parts[1]));
        }
        catch (Exception e) when (e is FormatException or JsonException or ArgumentException)
        {
            return null;
        }
    }

    byte[] Mac(string payload) => HMACSHA256.HashData(keys.StoreKey, Encoding.ASCII.GetBytes(payload));
}
