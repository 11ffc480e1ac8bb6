/*
 * Poses a mesh on the CPU: WorldMatrices chains the joints' transforms, and Apply blends them per
 * vertex by weight into a new mesh, leaving the source as it was.
 */
using System.Numerics;
using Orvane.Content.Geometry;
using Orvane.Content.Rig;

namespace Orvane.Content.Clips;

/// <summary>Linear-blend skinning on the CPU: a mesh in armature space bent into a pose (for thumbnails and
/// contact sheets).</summary>
public static class PoseSkinner
{
    public static Dictionary<string, Matrix4x4> WorldMatrices(RigLayout rig, Pose pose)
    {
        var world = new Dictionary<string, Matrix4x4>();
        // Parents must come before their children in Humanoid.Joints, or the lookup of world[p]
        // throws.
        foreach (var j in Humanoid.Joints)
        {
            var t = rig.Local[j] + (j == "Hips" ? pose.HipsOffset : Vector3.Zero);
            var local = Matrix4x4.CreateFromQuaternion(pose.Rotation(j)) * Matrix4x4.CreateTranslation(t);
            world[j] = Humanoid.Parent(j) is { } p ? local * world[p] : local;
        }
        return world;
    }

    public static MeshData Apply(MeshData mesh, RigLayout rig, Pose pose)
    {
        var world = WorldMatrices(rig, pose);
        // The rest pose has no rotations, so moving a joint to the origin undoes its bind
        // transform. The array follows Humanoid.Joints, whose order the weights' indices must
        // match.
        var skin = Humanoid.Joints.Select(j => Matrix4x4.CreateTranslation(-rig[j]) * world[j]).ToArray();
        var posed = new MeshData();
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var w = mesh.Weights[i];
            var p = Vector3.Zero; var n = Vector3.Zero;
            foreach (var (j, wt) in w.Pairs())
            {
                if (wt <= 0) continue;
                p += Vector3.Transform(mesh.Positions[i], skin[j]) * wt;
                n += Vector3.TransformNormal(mesh.Normals[i], skin[j]) * wt;
            }
            // Scale applies after blending and to positions only; a normal that cancels out
            // becomes straight up.
            posed.Vertex(p * rig.Proportions.Scale, mesh.Colors[i], w, n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
        }
        posed.Indices.AddRange(mesh.Indices);
        return posed;
    }
}
