using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>Building one member's avatar, once: the template, the generated head and the clothes, the controller.</summary>
public sealed partial class AvatarAWSInterface
{
    static readonly Vector3 HeadOffset = new(0f, 0.0368f, 0.0276f);
    const float HeadScale = 0.001f; // the generated head is in millimetres
    static readonly string[] Slots = ["HEAD", "BODY", "LEGS", "SHOES"];

    /// <summary>
    /// Members whose build is queued (0: waiting for the venue or for the arrival spawn) or under way (the
    /// build's number). A member gets one build however many messages arrive before its avatar exists; the
    /// record's identity tells a member apart from the same player checked in again.
    /// </summary>
    readonly Dictionary<AvatarData, int> spawns = new();
    int lastBuild;

    /// <summary>The most avatars built in one frame: a crowd arriving at once spreads over frames.</summary>
    public const int BuildsPerFrame = 12;

    /// <summary>Once a frame's builds have taken this long, the rest wait for the next frame (one always goes).</summary>
    const double BuildMillisecondsPerFrame = 8;

    /// <summary>Builds whose template (and head) is in, waiting for their frame; the user's own goes first.</summary>
    readonly LinkedList<Action> readyBuilds = new();

    protected override void OnFrame()
    {
        if (readyBuilds.Count == 0) return;
        long start = Stopwatch.GetTimestamp();
        for (int built = 0; built < BuildsPerFrame && readyBuilds.First is { } next; built++)
        {
            if (built > 0 && Stopwatch.GetElapsedTime(start).TotalMilliseconds >= BuildMillisecondsPerFrame) break;
            readyBuilds.RemoveFirst();
            next.Value();
        }
    }

    /// <summary>Queues the build for its frame; it is dropped then if the member left or was asked to build again.</summary>
    void QueueBuild(AvatarData member, int build, bool isLocal, Action buildNow, Action? dropped = null)
    {
        void Run()
        {
            if (IsCurrentBuild(member, build)) buildNow();
            else dropped?.Invoke();
        }
        if (isLocal) readyBuilds.AddFirst(Run);
        else readyBuilds.AddLast(Run);
    }

    /// <summary>Builds the member once the venue is in, unless it is built or its build is queued or under way.</summary>
    void SpawnOnce(string playerId)
    {
        if (!Concerts.avatars.TryGetValue(playerId, out var member) || member.HasInstance || spawns.ContainsKey(member)) return;
        spawns[member] = 0;
        StartRoutine(SpawnWhenLoaded(member));
    }

    IEnumerator SpawnWhenLoaded(AvatarData member)
    {
        yield return WaitForVenue();
        SpawnQueued(member.playerId);
    }

    /// <summary>Starts the build queued for the member, if it is still queued (nothing else built it meanwhile).</summary>
    void SpawnQueued(string playerId)
    {
        if (Concerts.avatars.TryGetValue(playerId, out var member) && spawns.TryGetValue(member, out var build) && build == 0) SpawnAvatar(playerId);
    }

    bool IsSpawning(string playerId) => Concerts.avatars.TryGetValue(playerId, out var member) && spawns.ContainsKey(member);

    bool IsCurrentBuild(AvatarData member, int build) =>
        Concerts.avatars.TryGetValue(member.playerId, out var now) && ReferenceEquals(now, member)
        && spawns.TryGetValue(member, out var current) && current == build;

    /// <summary>(Re)builds one member's avatar; a build started earlier for the member is dropped.</summary>
    public void SpawnAvatar(string playerId)
    {
        bool known = Concerts.avatars.TryGetValue(playerId, out var member);
        Log.Info("SpawnAvatar: " + playerId + " Concerts.avatars.ContainsKey(playerId) " + NPCs.Bool(known));
        if (!known || member is null) return;
        bool isLocal = playerId == Game.playerId;
        if (member.instance is { IsDestroyed: false } old)
        {
            Log.Info("HasInstance: " + playerId);
            member.ClearInstance();
            SceneObject.Destroy(old);
        }
        int build = ++lastBuild;
        spawns[member] = build;
        var modelId = AvatarClothItems.RemoveClothes(member.modelId);
        Log.Info("modelId after RemoveClothes: " + modelId);
        NPCs.GetNPCPrefab(modelId, playerId, isLocal, (template, id, local) =>
        {
            if (!IsCurrentBuild(member, build)) return;
            if (template is null) spawns.Remove(member);
            // The user's own head is at hand; others' are fetched.
            else if (AvatarClothItems.ModelIdHasCustomHead(member.modelId) && local && NPCs.IsCustomHead)
                QueueBuild(member, build, local, () => BuildAvatar(template, id, local, NPCs.IsCustomHead ? GeneratedHead.Copy() : null));
            else if (AvatarClothItems.ModelIdHasCustomHead(member.modelId)) StartRoutine(FetchHeadAndBuild(template, member, build, local));
            else QueueBuild(member, build, local, () => BuildAvatar(template, id, local, null));
        });
    }

    /// <summary>
    /// Fetches the member's generated head, then builds. A head that cannot be had (not downloaded, not read)
    /// still builds the member, with the template's own head.
    /// </summary>
    IEnumerator FetchHeadAndBuild(SceneObject template, AvatarData member, int build, bool isLocal)
    {
        SceneObject? head = null;
        yield return FetchHead(member.playerId, h => head = h);
        if (!IsCurrentBuild(member, build))
        {
            if (head is not null) SceneObject.Destroy(head);
            yield break;
        }
        if (head is null) Log.Error("Head of " + member.playerId + " not loaded: built with the default head");
        QueueBuild(member, build, isLocal, () => BuildAvatar(template, member.playerId, isLocal, head),
            () => { if (head is not null) SceneObject.Destroy(head); });
    }

    static IEnumerator FetchHead(string playerId, Action<SceneObject> done)
    {
        var server = Game.Server;
        if (!server.Exists()) yield break;
        byte[] mesh = [];
        yield return GetFile.DownloadFiles(server.GetUserMeshUploadUrl(playerId), b => mesh = b, GeneratedHead.Headers);
        var head = mesh.Length == 0 ? null : GeneratedHead.Import(mesh);
        if (head is null) yield break;
        byte[] picture = [];
        yield return GetFile.DownloadFiles(server.GetUserTextureUploadUrl(playerId), b => picture = b, GeneratedHead.Headers);
        if (picture.Length == 0 || GeneratedHead.Decode(picture) is not { } texture)
        {
            SceneObject.Destroy(head);
            yield break;
        }
        GeneratedHead.SetTexture(head, texture);
        done(head);
    }

    public void BuildAvatar(SceneObject template, string playerId, bool isLocal, SceneObject? customHead)
    {
        var member = Concerts.avatars[playerId];
        spawns.Remove(member); // built or not, a later message may ask again
        Log.Info("Will rebuild " + template.Name + " modelId: " + member.modelId);
        if (member.GetPosition() is not { } place)
        {
            if (customHead is not null) SceneObject.Destroy(customHead);
            return;
        }
        var avatar = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        if (customHead is not null) AttachHead(avatar, customHead);
        avatar.Transform.SetPositionAndRotation(place.Position, EulerMath.FromEuler(place.Rotation));
        // A generated head and clothes go together: the head sits on the head bone, the pieces in their slots.
        bool dressed = AvatarClothItems.ModelIdHasClothes(member.modelId) && SetClothedAvatar(avatar, member.modelId);
        if (isLocal) NPCs.isClothed = dressed;

        if (avatar.GetComponentInChildren<Animator>(true) is null) avatar.AddComponent<Animator>();
        if (baseController is not null) avatar.GetComponentInChildren<Animator>(true)!.Controller = baseController;
        else AvatarAnimations.Apply(avatar);
        var motor = avatar.AddComponent<CharacterMotor>();
        motor.isPlayer = isLocal;
        if (isLocal)
        {
            motor.rotationSpeed = 1f;
            motor.lookSensitivity = new Vector2(2f, 1f) * 0.1f;
        }
        var rigTemplate = isLocal ? voiceLocalPrefab : voicePrefab;
        if (rigTemplate is not null)
            SceneObject.Instantiate(rigTemplate, avatar.Transform.Position, avatar.Transform.Rotation, avatar.Transform);
        avatar.AddComponent<GesturesMP>();
        SetNewAvatar(avatar, playerId, isLocal);
    }

    /// <summary>The generated head goes on the head bone in place of the template's, with the stock hair.</summary>
    public static void AttachHead(SceneObject avatar, SceneObject head)
    {
        var animator = avatar.GetComponentInChildren<Animator>(true);
        var headBone = animator?.SceneObject.Transform.FindDeep("Head");
        if (animator is null || headBone is null)
        {
            SceneObject.Destroy(head);
            return;
        }
        head.SetActive(true);
        head.Transform.LocalScale = new Vector3(HeadScale);
        head.Transform.SetParent(headBone, keepWorldPose: false);
        head.Transform.LocalPosition = HeadOffset;
        head.Transform.LocalRotation = Quaternion.Identity;
        if (NPCs.DefaultCustomHairPrefab is { } hairTemplate)
        {
            var hair = SceneObject.Instantiate(hairTemplate, avatar.Transform.Position, avatar.Transform.Rotation);
            hair.Transform.SetParent(headBone, keepWorldPose: true);
        }
    }

    /// <summary>
    /// Dresses the avatar with the pieces of <paramref name="modelId"/> (the user's own outfit when empty): each
    /// piece found in its slot's cache replaces the slot's piece and is bound to the avatar's bones by joint name.
    /// True when at least one piece was applied; dressing with the user's outfit also keeps that in
    /// <see cref="NPCs.isClothed"/>.
    /// </summary>
    public static bool SetClothedAvatar(SceneObject avatar, string modelId)
    {
        var slots = Slots.ToDictionary(s => s, s => avatar.Transform.Children.FirstOrDefault(c => c.SceneObject.Name == s));
        var items = modelId == "" ? NPCs.avatarClothItems.items : NPCs.avatarClothItems.ExtractKeysFromId(modelId);
        bool applied = false;
        foreach (var item in items.Values)
        {
            var (slotName, cache) = item.type switch
            {
                "head" => ("HEAD", NPCs.headClothes),
                "body" => ("BODY", NPCs.bodyClothes),
                "legs" => ("LEGS", NPCs.legsClothes),
                "shoes" => ("SHOES", NPCs.shoesClothes),
                _ => ("", null),
            };
            if (cache is null || !cache.TryGetValue(item.name, out var pieceTemplate) || slots[slotName] is not { } slot) continue;
            var replaced = slot.ChildCount > 0 ? slot.GetChild(0).SceneObject : null;
            var piece = SceneObject.Instantiate(pieceTemplate, slot.Position, slot.Rotation);
            piece.Transform.SetParent(slot, keepWorldPose: false);
            piece.Transform.LocalPosition = Vector3.Zero;
            piece.Transform.LocalRotation = Quaternion.Identity;
            foreach (var skin in piece.GetComponentsInChildren<SkinnedMeshRenderer>(true)) skin.RebindTo(avatar.Transform);
            if (replaced is not null) SceneObject.DestroyNow(replaced);
            applied = true;
        }
        if (modelId == "") NPCs.isClothed = applied;
        return applied;
    }

    void SetNewAvatar(SceneObject avatar, string playerId, bool isLocal)
    {
        var member = Concerts.avatars[playerId];
        if (member.instance is { IsDestroyed: false } old)
        {
            member.ClearInstance();
            SceneObject.Destroy(old);
        }
        member.SetInstance(avatar);
        var social = avatar.GetComponent<GesturesMP>()!;
        social.SetPlayerId(playerId);
        social.SetPlayerName(member.displayName);
        if (isLocal)
        {
            Log.Info("IsLocal: " + playerId);
            AttachCamera(avatar);
        }
        else if (Concerts.bots.ContainsKey(playerId))
        {
            Log.Info("IsBot: " + playerId);
            avatar.AddComponent<AutoBotBehaviour>().BotId = playerId;
        }
        else Log.Info("IsRemote: " + playerId);
        AvatarSpawned?.Invoke(playerId, avatar);
    }

    /// <summary>Makes the venue camera follow the local avatar.</summary>
    static void AttachCamera(SceneObject avatar)
    {
        if (GesturesManager.instance.Exists())
        {
            GesturesManager.instance!.AttachCamera(avatar);
            return;
        }
        var follow = SceneObject.FindFirst<FollowCamera>();
        follow?.Follow(avatar.Transform);
    }

    /// <summary>Raised when a member's avatar is in place (the automation prints it).</summary>
    public event Action<string, SceneObject>? AvatarSpawned;
}
