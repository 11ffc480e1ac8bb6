/*
 * Ties an animator's clips to the transforms below it and writes the blended pose. WritePose has
 * MapOf link each clip's curves to entries of driven, samples the current and previous layers into
 * two sets of buffers, mixes them and writes the result to the bones. Maps, buffers and frozen
 * arrays are indexed like driven, so entries are only appended to it until ResetBinding drops
 * everything at once.
 */
using System.Numerics;

namespace Orvane.Engine;

public sealed partial class Animator
{
    /// <summary>A joint the animator writes, with the local pose it returns to when no clip animates it.</summary>
    struct Driven
    {
        public Transform Bone;
        public Quaternion RestRotation;
        public Vector3 RestPosition;
    }

    Dictionary<string, Transform>? bonesByName;
    List<Driven> driven = new();
    /// <summary>
    /// For each curve of a clip, the index of its bone in driven, or -1 if no object has that name.
    /// </summary>
    Dictionary<AnimationClip, int[]> clipMaps = new();
    Quaternion[] rotA = [], rotB = [];
    Vector3[] posA = [], posB = [];
    Quaternion[] frozenRot = [];
    Vector3[] frozenPos = [];

    /// <summary>Finds the bones again (after joints were added, replaced or destroyed below the animator).</summary>
    public void Rebind()
    {
        // Put driven joints back to rest first, so the next binding captures the rest pose again.
        foreach (var d in driven)
            if (d.Bone.SceneObject.Exists())
            {
                d.Bone.LocalRotation = d.RestRotation;
                d.Bone.LocalPosition = d.RestPosition;
            }
        ResetBinding();
    }

    void ResetBinding()
    {
        bonesByName = null;
        driven = new List<Driven>();
        clipMaps = new Dictionary<AnimationClip, int[]>();
        rotA = rotB = frozenRot = [];
        posA = posB = frozenPos = [];
    }

    /// <summary>Every object below the animator by name, shallowest first (breadth-first).</summary>
    static Dictionary<string, Transform> IndexBones(Transform root)
    {
        var map = new Dictionary<string, Transform>(StringComparer.Ordinal);
        var queue = new Queue<Transform>();
        foreach (var c in root.Children) queue.Enqueue(c);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            // TryAdd keeps the first object met, so of two with the same name the shallower one is
            // animated. The root itself is not in the map.
            map.TryAdd(t.SceneObject.Name, t);
            foreach (var c in t.Children) queue.Enqueue(c);
        }
        return map;
    }

    int[] MapOf(AnimationClip clip)
    {
        // A map is as long as the curve list was on first use, so a clip that gains curves later
        // needs a Rebind before it is sampled again.
        if (clipMaps.TryGetValue(clip, out var map)) return map;
        bonesByName ??= IndexBones(Transform);
        var curves = clip.Curves;
        map = new int[curves.Count];
        for (int i = 0; i < curves.Count; i++)
        {
            map[i] = -1;
            if (!bonesByName.TryGetValue(curves[i].Joint, out var bone)) continue;
            int index = driven.FindIndex(d => d.Bone == bone);
            if (index < 0)
            {
                index = driven.Count;
                // Captured when the first clip using the bone is mapped; later clips share the
                // entry and so cannot mistake an animated pose for rest.
                driven.Add(new Driven { Bone = bone, RestRotation = bone.LocalRotation, RestPosition = bone.LocalPosition });
            }
            map[i] = index;
        }
        clipMaps[clip] = map;
        return map;
    }

    bool BindingBroken()
    {
        // Only destroyed bones are noticed here; added ones need Rebind.
        foreach (var d in driven)
            if (d.Bone.SceneObject.IsDestroyed) return true;
        return false;
    }

    void WritePose()
    {
        if (BindingBroken()) ResetBinding();
        var cur = current!;
        // Both maps must exist before driven is counted, as MapOf may append bones.
        int[]? curMap = cur.Clip is { } cc ? MapOf(cc) : null;
        int[]? prevMap = previous is { Clip: { } pc } && !previousFrozen ? MapOf(pc) : null;
        int n = driven.Count;
        if (n == 0) return;
        if (rotA.Length < n)
        {
            Array.Resize(ref rotA, n); Array.Resize(ref rotB, n);
            Array.Resize(ref posA, n); Array.Resize(ref posB, n);
        }

        Sample(cur, curMap, rotA, posA);
        if (previous is null)
        {
            for (int i = 0; i < n; i++) Write(i, rotA[i], posA[i]);
            return;
        }
        if (previousFrozen)
            for (int i = 0; i < n; i++)
            {
                // A bone that became driven after the freeze has no frozen entry and blends from
                // rest.
                rotB[i] = i < frozenRot.Length ? frozenRot[i] : driven[i].RestRotation;
                posB[i] = i < frozenPos.Length ? frozenPos[i] : driven[i].RestPosition;
            }
        else Sample(previous, prevMap, rotB, posB);

        float w = TransitionWeight;
        for (int i = 0; i < n; i++) Write(i, Quaternion.Slerp(rotB[i], rotA[i], w), Vector3.Lerp(posB[i], posA[i], w));
    }

    void Sample(Layer layer, int[]? map, Quaternion[] rot, Vector3[] pos)
    {
        int n = driven.Count;
        for (int i = 0; i < n; i++)
        {
            // Filling in rest first returns bones this clip does not animate to rest, and gives a
            // layer without a clip a full pose.
            rot[i] = driven[i].RestRotation;
            pos[i] = driven[i].RestPosition;
        }
        if (layer.Clip is not { } clip || map is null) return;
        float t = SampleTime(layer);
        var curves = clip.Curves;
        for (int k = 0; k < curves.Count; k++)
        {
            int i = map[k];
            if (i < 0) continue;
            var c = curves[k];
            if (c.HasRotation) rot[i] = c.SampleRotation(t);
            if (c.HasTranslation) pos[i] = c.SampleTranslation(t);
        }
    }

    void Write(int i, Quaternion rotation, Vector3 position)
    {
        var bone = driven[i].Bone;
        // Equal values are skipped, so a still pose sets nothing.
        if (bone.LocalRotation != rotation) bone.LocalRotation = rotation;
        if (bone.LocalPosition != position) bone.LocalPosition = position;
    }

    void FreezePose()
    {
        int n = driven.Count;
        frozenRot = new Quaternion[n];
        frozenPos = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            // Reads the bones rather than the buffers, so a freeze in mid-blend keeps the mixed
            // pose.
            frozenRot[i] = driven[i].Bone.LocalRotation;
            frozenPos[i] = driven[i].Bone.LocalPosition;
        }
    }
}
