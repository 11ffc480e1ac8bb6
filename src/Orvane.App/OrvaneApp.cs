using Orvane.Engine;

namespace Orvane.App;

/// <summary>Sets a world up as the Orvane app: the look, the scenes, then the start scene.</summary>
public static class OrvaneApp
{
    public static void RegisterScenes(World world)
    {
        AppTheme.Apply();
        StartScene.Register(world);
        VenueScene.Register(world);
    }

    /// <summary>Registers the scenes and opens the start scene.</summary>
    public static void Start(World world)
    {
        RegisterScenes(world);
        world.Scenes.LoadNow(Game.mainScene);
    }
}
