using Orvane.Engine;

namespace Orvane.App;

/// <summary>Turns OBJ content into a drawable object in the active scene.</summary>
public static class TesselUtils
{
    public const string importedObjectName = "Imported Mesh";

    /// <summary>
    /// A new object "Imported Mesh" at the origin (scale 1, no rotation) whose renderer draws the mesh read
    /// from <paramref name="file"/>; null, and nothing created, when the content cannot be read.
    /// </summary>
    public static SceneObject? ImportObj(byte[] file) => Wrap(ObjImporter.ImportFile(file));

    /// <summary>The same from the OBJ file at <paramref name="path"/>.</summary>
    public static SceneObject? ImportObj(string path) => Wrap(ObjImporter.ImportFile(path));

    static SceneObject? Wrap(Mesh? mesh)
    {
        if (mesh is null) return null;
        var imported = new SceneObject(importedObjectName);
        imported.AddComponent<MeshRenderer>().Mesh = mesh;
        return imported;
    }
}
