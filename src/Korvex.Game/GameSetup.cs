using Korvex.Engine;

namespace Korvex;

/// <summary>Registers the game's scenes and resources with an engine.</summary>
public static class GameSetup
{
    public const int SplashScene = 0;
    public const int MenuScene = 1;
    public const int RaceScene = 2;
    public const string MenuSceneName = "Menu";
    public const string RaceSceneName = "Track";

    /// <summary>Registers the three scenes (splash, garage "Menu", race track) and the loadable resources.</summary>
    public static void Register(EngineContext engine)
    {
        engine.Scenes.Register(SplashScene, "Splash", _ => SplashSceneBuilder.Build());
        engine.Scenes.Register(MenuScene, MenuSceneName, _ => GarageSceneBuilder.Build());
        engine.Scenes.Register(RaceScene, RaceSceneName, builder =>
        {
            GraphicsSettings.Apply();
            RaceSceneBuilder.Build(builder);
        });
        RegisterResources(engine.Resources);
    }

    /// <summary>The text resource "RacerNames" and the vehicle templates.</summary>
    public static void RegisterResources(Resources resources)
    {
        resources.RegisterFactory("RacerNames", static () => new TextAsset(TrackLibrary.ReadText("text/RacerNames.txt")));
        VehicleTemplates.Register(resources);
    }
}
