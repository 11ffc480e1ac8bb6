/*
 * Builds the small rig, clips and controller that the animator tests share. Avatar puts the
 * objects together, fills the animator with clips from Hold and parses Controller; tests then step
 * a host and read the result with YawOf. Clip names, bone names and parameter names are plain
 * strings that must agree between the JSON, Avatar and the tests.
 */
using System.Numerics;

namespace Orvane.Engine.Tests.Animation;

/// <summary>A root with Armature/Hips/Spine built in code, and clips that turn Spine to known angles.</summary>
static class RigFixture
{
    /// <summary>
    /// Tests count frames against these fade times, so changing one shifts their expected angles.
    /// Wave2 has no transition of its own leading out, and a test relies on that.
    /// </summary>
    public const string Controller = """
        { "parameters": [ {"name":"DanceMove","type":"int"}, {"name":"Orvane_Wave","type":"trigger"},
                          {"name":"Orvane_Wave2","type":"trigger"}, {"name":"Speed","type":"float"} ],
          "states": [ {"name":"Idle","clip":"DancePack@Idle01","loop":true},
                      {"name":"Walk","clip":"Walk","loop":true},
                      {"name":"Wave","clip":"Wave01","loop":false}, {"name":"Wave2","clip":"Wave02","loop":false},
                      {"name":"Dance1","clip":"Dance01","loop":true} ],
          "transitions": [ {"from":"Idle","to":"Walk","when":"Speed>0.1","fade":0.2},
                           {"from":"Walk","to":"Idle","when":"Speed<=0.1","fade":0.2},
                           {"from":"*","to":"Wave","when":"Orvane_Wave","fade":0.15},
                           {"from":"*","to":"Wave2","when":"Orvane_Wave2","fade":0.15},
                           {"from":"*","to":"Dance1","when":"DanceMove==1","fade":0.3},
                           {"from":"Dance1","to":"Idle","when":"DanceMove==0","fade":0.3},
                           {"from":"Wave","to":"Idle","when":"end","fade":0.2} ],
          "default": "Idle" }
        """;

    public static Quaternion AboutY(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>A clip holding Spine at a fixed yaw (two equal keys over <paramref name="length"/> seconds).</summary>
    public static AnimationClip Hold(string name, float degrees, float length = 1f)
    {
        // With two equal keys the angle is the same at any time, so the length decides just when
        // the clip ends or loops.
        var clip = new AnimationClip(name);
        clip.SetRotationCurve("Spine", [0f, length], [AboutY(degrees), AboutY(degrees)]);
        return clip;
    }

    public static (SceneObject root, Transform spine, Animator animator) Avatar(string name = "Avatar")
    {
        var root = new SceneObject(name);
        var armature = Child(root, "Armature");
        var hips = Child(armature, "Hips");
        var spine = Child(hips, "Spine");
        spine.Transform.LocalPosition = new Vector3(0, 1, 0);
        var animator = root.AddComponent<Animator>();
        // The angles are far enough apart to tell the clips by yaw alone. The two waves last 0.5
        // s, the others Hold's default of 1 s.
        animator.AddClips([Hold("DancePack@Idle01", 0), Hold("Walk", 40), Hold("Wave01", 90, 0.5f), Hold("Wave02", -90, 0.5f), Hold("Dance01", 120)]);
        animator.Controller = AnimatorController.Parse(Controller);
        return (root, spine.Transform, animator);
    }

    public static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return o;
    }

    /// <summary>
    /// A turn by θ about Y has Y = sin(θ/2) and W = cos(θ/2), so twice their arctangent gives θ
    /// back: 40° is stored as sin 20° and cos 20°. This holds for turns about Y alone, which is
    /// what the fixture's clips contain.
    /// </summary>
    public static float YawOf(Transform t)
    {
        var q = t.LocalRotation;
        return 2f * MathF.Atan2(q.Y, q.W) * 180f / MathF.PI;
    }
}
