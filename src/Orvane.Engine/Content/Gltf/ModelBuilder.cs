namespace Orvane.Engine.Content;

/// <summary>
/// Turns <see cref="ModelData"/> into scene objects on the frame loop: as a template outside every scene
/// (models), or straight into the scene being built (venue scenes). Node extras become
/// <see cref="ContentExtras"/>; extras naming a light or a camera add that component.
/// </summary>
internal static class ModelBuilder
{
    public static ModelTemplate BuildTemplate(World world, ModelData data, string key)
    {
        var root = Build(data, asTemplate: true, world);
        return new ModelTemplate(key, root, data.Clips);
    }

    /// <summary>Creates the node tree in the scene being built (or the active scene) and returns its root.</summary>
    public static SceneObject BuildInScene(ModelData data) => Build(data, asTemplate: false, World.Current);

    /// <summary>Suffix of a skinned mesh's far-away copy: a childless node below the mesh's own node.</summary>
    public const string FarSuffix = "_LOD1";

    static SceneObject Build(ModelData data, bool asTemplate, World world)
    {
        var objects = new SceneObject?[data.Nodes.Count];
        var far = FarCopies(data);
        var farNodes = far.Values.ToHashSet();
        for (int i = 0; i < data.Nodes.Count; i++)
        {
            var node = data.Nodes[i];
            if (farNodes.Contains(i)) continue; // becomes part of its mesh's renderer, not an object of its own
            SceneObject o;
            if (!asTemplate) o = new SceneObject(node.Name);
            else if (i == 0) o = world.CreateTemplate(node.Name);
            else o = new SceneObject(node.Name, null);
            if (node.Parent >= 0) o.Transform.SetParent(objects[node.Parent]!.Transform, keepWorldPose: false);
            o.Transform.LocalPosition = node.Position;
            o.Transform.LocalRotation = node.Rotation;
            o.Transform.LocalScale = node.Scale;
            objects[i] = o;
        }

        for (int i = 0; i < data.Nodes.Count; i++)
        {
            var node = data.Nodes[i];
            if (objects[i] is not { } o) continue;
            if (node.ExtrasJson is { } json) AddExtras(o, json);
            if (node.Mesh is not { } mesh) continue;
            if (node.Skin is { } skin && mesh.Weights is not null)
            {
                var r = o.AddComponent<SkinnedMeshRenderer>();
                r.SharedMesh = mesh.Mesh;
                r.SharedMaterials = mesh.Materials;
                r.Weights = mesh.Weights;
                r.BindPoses = skin.InverseBinds;
                r.BoneNames = skin.JointNames;
                r.Bones = skin.Joints.Select(j => j >= 0 && objects[j] is { } joint ? joint.Transform : o.Transform).ToArray();
                r.RootBone = skin.RootJoint >= 0 ? objects[skin.RootJoint]?.Transform : null;
                if (far.TryGetValue(i, out int f) && data.Nodes[f].Mesh is { Weights: { } farWeights } farMesh)
                {
                    r.FarMesh = farMesh.Mesh;
                    r.FarWeights = farWeights;
                }
            }
            else
            {
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = mesh.Mesh;
                r.SharedMaterials = mesh.Materials;
            }
        }

        var top = objects[0]!;
        if (data.HasSkins || data.Clips.Count > 0)
        {
            var animator = top.AddComponent<Animator>();
            animator.AddClips(data.Clips);
        }
        return top;
    }

    /// <summary>
    /// Skinned mesh node → the node of its far-away copy: a childless child named like it with
    /// <see cref="FarSuffix"/>, skinned to the same joints with the same bind poses.
    /// </summary>
    static Dictionary<int, int> FarCopies(ModelData data)
    {
        var result = new Dictionary<int, int>();
        var hasChildren = data.Nodes.Where(n => n.Parent >= 0).Select(n => n.Parent).ToHashSet();
        for (int i = 0; i < data.Nodes.Count; i++)
        {
            var node = data.Nodes[i];
            if (node.Parent < 0 || hasChildren.Contains(i) || !node.Name.EndsWith(FarSuffix, StringComparison.Ordinal)) continue;
            var owner = data.Nodes[node.Parent];
            if (owner.Name + FarSuffix != node.Name || owner.Skin is not { } skin || node.Skin is not { } farSkin
                || owner.Mesh?.Weights is null || node.Mesh?.Weights is null) continue;
            if (!skin.Joints.SequenceEqual(farSkin.Joints) || !skin.InverseBinds.SequenceEqual(farSkin.InverseBinds)) continue;
            result[node.Parent] = i;
        }
        return result;
    }

    static void AddExtras(SceneObject o, string json)
    {
        var extras = o.AddComponent<ContentExtras>();
        try { extras.Json = json; }
        catch (System.Text.Json.JsonException) { return; }

        switch (extras.GetString("light"))
        {
            case "directional":
                var sun = o.AddComponent<Light>();
                sun.Type = LightType.Directional;
                sun.Intensity = Math.Clamp((float)(extras.GetNumber("intensity") ?? 1.0), 0f, 2f);
                if (extras.GetString("color") is { } c1 && TryColor(c1, out var col1)) sun.Color = col1;
                break;
            case "point" or "spot":
                // The lit shader has one key light; other lights add a little even light (their
                // physical intensities would wash everything out as ambient light).
                var fill = o.AddComponent<Light>();
                fill.Type = LightType.Ambient;
                fill.Intensity = 0.08f;
                if (extras.GetString("color") is { } c2 && TryColor(c2, out var col2)) fill.Color = col2;
                break;
        }
        if (extras.GetBool("camera") == true)
        {
            var cam = o.AddComponent<Camera>();
            if (extras.GetNumber("fov") is { } fov) cam.FieldOfView = (float)fov;
        }
    }

    static bool TryColor(string text, out Color color)
    {
        color = Color.White;
        var hex = text.TrimStart('#');
        if ((hex.Length != 6 && hex.Length != 8) || !hex.All(Uri.IsHexDigit)) return false;
        color = Color.FromHex(hex);
        return true;
    }
}
