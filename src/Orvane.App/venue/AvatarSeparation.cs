using System.Numerics;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// Keeps avatars from walking through each other: every physics step two avatars closer than twice
/// <see cref="radius"/> are eased apart over the floor. The push depends only on the positions and player ids
/// (pairs in id order, a tie broken by the ids), so every app in the room moves its copies alike. Bots exist on
/// one app only and give way entirely, and keep a wider berth around the user's own avatar, which they never push.
/// </summary>
public sealed class AvatarSeparation : Component
{
    public float radius = 0.32f;
    /// <summary>Around the user's own avatar, for bots.</summary>
    public float botBerth = 0.9f;
    /// <summary>Share of an overlap undone per step: light, so a crowd settles instead of jumping.</summary>
    public float strength = 0.35f;

    readonly List<Body> bodies = new();

    public readonly record struct Body(string Id, Vector3 Position, bool IsBot = false, bool IsSelf = false);

    protected override void OnFixedStep()
    {
        bodies.Clear();
        foreach (var (id, member) in Concerts.avatars)
            if (member.instance is { IsDestroyed: false } avatar)
                bodies.Add(new Body(id, avatar.Transform.Position, Concerts.IsBot(id), id == Game.playerId));
        if (bodies.Count < 2) return;
        var moves = Offsets(bodies, radius, botBerth, strength);
        for (int i = 0; i < bodies.Count; i++)
            if (moves[i] != Vector3.Zero && Concerts.avatars[bodies[i].Id].instance is { } avatar)
                avatar.Transform.Position += moves[i];
    }

    /// <summary>How far each body moves this step (same order as given).</summary>
    public static Vector3[] Offsets(IReadOnlyList<Body> bodies, float radius, float botBerth, float strength)
    {
        var moves = new Vector3[bodies.Count];
        var index = Enumerable.Range(0, bodies.Count).OrderBy(i => bodies[i].Id, StringComparer.Ordinal).ToArray();
        for (int x = 0; x < index.Length; x++)
        for (int y = x + 1; y < index.Length; y++)
        {
            int i = index[x], j = index[y];
            var a = bodies[i];
            var b = bodies[j];
            bool berth = (a.IsSelf && b.IsBot) || (b.IsSelf && a.IsBot);
            float reach = berth ? radius + botBerth : 2f * radius;
            var gap = new Vector2(b.Position.X - a.Position.X, b.Position.Z - a.Position.Z);
            float d = gap.Length();
            if (d >= reach) continue;
            var away = d > 1e-4f ? gap / d : TieDirection(a.Id, b.Id);
            var push = new Vector3(away.X, 0f, away.Y) * ((reach - d) * strength);
            // Who gives way: a bot to anyone who is not a bot, else both halves.
            float shareA = a.IsBot == b.IsBot ? 0.5f : a.IsBot ? 1f : 0f;
            moves[i] -= push * shareA;
            moves[j] += push * (1f - shareA);
        }
        return moves;
    }

    /// <summary>A direction for two avatars on the very same spot, the same on every app (string hashes are not).</summary>
    static Vector2 TieDirection(string first, string second)
    {
        uint h = 2166136261;
        foreach (char c in first + "|" + second) h = (h ^ c) * 16777619;
        float angle = h % 3600 / 3600f * MathF.Tau;
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle));
    }
}
