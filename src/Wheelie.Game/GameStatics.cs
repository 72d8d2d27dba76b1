using System.Runtime.CompilerServices;

namespace Wheelie.Game;

/// <summary>
/// Every program-wide static of the game, put back to its value in a fresh process. The program calls this as the
/// host starts; test worlds reach it through <see cref="ProgramStatics.Reset"/>, with which it is registered as soon
/// as any code of the game runs (before that, the statics still hold their first values). A new static field in the
/// game belongs here.
/// </summary>
public static class GameStatics
{
#pragma warning disable CA2255 // The game's statics are reset through the platform's one reset, whoever calls it.
    [ModuleInitializer]
    internal static void RegisterReset() => ProgramStatics.Register(Reset);
#pragma warning restore CA2255

    public static void Reset()
    {
        // Shared instances.
        BikeController.instance = null;
        _Input.instance = null;
        CameraFollow.instance = null;
        GameManager.instance = null;
        GameLevelManagerController.ins = null;
        LevelManager.ins = null;
        MainMenuNew.ins = null;
        BikeSelection.ins = null;
        ModeSelection.ins = null;
        LeanTutorialLevel1.ins = null;
        ResetAfterSomeTime.ins = null;
        NewGamePlayPanel.instanceGamePlay = null;
        ChangeCameraAngle.ins = null;
        OnMainCamera.ins = null;
        ResetHiddenObjects.ins = null;
        ResetPivotPositions.ins = null;
        _ads_manager.ResetForTests();
        RunRecorder.current = null;
        ReplayViewer.pending = null;
        ReplayViewer.bikeBeforeWatching = 0;
        ReplayViewer.returnToLevels = false;
        LookAPlayerCamera.PlayerSource = null;
        OnlineSystem.LaunchServer = null;
        GhostRider.Chosen = [];
        GhostRider.SplitsAgainst = -1;
        GhostRider.ChosenFor = null;
        SharedRide.ToRate = null;

        // The menu's choices and the run's reward flags.
        MainMenuNew.CurrentLevel = 1;
        MainMenuNew.CurrentBike = 0;
        MainMenuNew.modeNumber = 0;
        MainMenuNew.currentCoins = 0;
        MainMenuNew.isFreeCoins = false;
        MainMenuNew.unlockBikesWithVideos = 0;
        GameManager.isCashDoubler = false;
        GameManager.isSkipLevel = false;
        GameManager.isRevive = false;
        GameManager.isModeSelection = false;
        GameManager.SeedForNextRun = null;
        ModeManager.isEasyMode = false;
        BodyTrigger.isCamDtisance = false;
        BodyTrigger.isCameraBack = false;
        BodyTrigger.isCameraChange = false;

        // A level file given on the command line.
        PlayerLevel.Reset();

        // The track editor's level, view and history, and a level file the command line asked to edit.
        EditorSession.Reset();
        MyLevels.ShowOnOpen = false;

        // The run's last checkpoint.
        Checkpoint.lastPoint = null;
        Checkpoint.checkPointNumber = 0;
        Checkpoint.scoreAtLastPoint = 0;

        // The program's copy of the display and audio settings (refreshed from the store when a scene opens).
        _settings.ResetToInitial();
    }
}
