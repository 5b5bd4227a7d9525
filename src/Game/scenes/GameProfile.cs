using Skyline.Engine;

namespace SkylineBeat.Scenes;

/// <summary>
/// What the engine is told about this game before it boots: the name and the data folder, and how
/// the figures read their animators. The app registers it first thing; so do the game's scenes.
/// </summary>
public static class GameProfile
{
    public const string ProductName = "Skyline Beat";

    public static void Register()
    {
        Application.productName = ProductName;
        Application.identifier = "com.skylinebeat.game";
        DataFolder.ProductFolder = "SkylineBeat";
        StickPoseMap.Choose = FigurePoses.Choose;
        StickPoseMap.RunSpeedParameter = FigurePoses.RunSpeed;
    }
}
