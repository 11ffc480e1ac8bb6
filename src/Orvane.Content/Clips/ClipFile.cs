using System.Numerics;
using Orvane.Content.Gltf;
using Orvane.Content.Rig;

namespace Orvane.Content.Clips;

/// <summary>A clip as a .glb: the rig with no meshes and one animation named by the clip, sampled at 30 fps
/// with linear keys (rotations on every joint, translation on the hips).</summary>
public static class ClipFile
{
    public const int FramesPerSecond = 30;

    public static byte[] Write(ClipDefinition clip)
    {
        var glb = new GlbBuilder(clip.Name);
        var rig = glb.AddRig(glb.Root, RigLayout.Standard);
        var anim = glb.CreateAnimation(clip.Name);
        int frames = (int)MathF.Round(clip.Duration * FramesPerSecond);
        var rotations = Humanoid.Joints.ToDictionary(j => j, _ => new SortedDictionary<float, Quaternion>());
        var hips = new SortedDictionary<float, Vector3>();
        var previous = new Dictionary<string, Quaternion>();
        for (int f = 0; f <= frames; f++)
        {
            float t = f / (float)FramesPerSecond;
            if (f == frames) t = clip.Duration;
            // A loop's last key repeats its first exactly, so the seam is invisible.
            var pose = clip.At(clip.Loop && f == frames ? 0 : t);
            foreach (var j in Humanoid.Joints)
            {
                var q = Quaternion.Normalize(pose.Rotation(j));
                // Keep neighbouring keys in the same hemisphere so interpolation takes the short way.
                if (previous.TryGetValue(j, out var prev) && Quaternion.Dot(prev, q) < 0) q = -q;
                previous[j] = q;
                rotations[j][t] = q;
            }
            hips[t] = RigLayout.Standard.Local["Hips"] + pose.HipsOffset;
        }
        foreach (var j in Humanoid.Joints) anim.CreateRotationChannel(rig.Joints[j], rotations[j], true);
        anim.CreateTranslationChannel(rig.Joints["Hips"], hips, true);
        return glb.ToBytes();
    }
}
