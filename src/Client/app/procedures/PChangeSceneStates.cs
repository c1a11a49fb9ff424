/*
 * Records how far a scene change has come; after OpenedLaunchUI, either ChangeToMenu or the
 * ChangeToMain steps follow.
 */
namespace Game;

/// <summary>The steps of <see cref="ProcedureChangeScene"/>.</summary>
public enum PChangeSceneStates
{
    OpenedLaunchUI = 0,
    ChangeToMenu = 1,
    ChangeToMain_Start = 2,
    ChangeToMain_DownloadingResource = 3,
    ChangeToMain_LoadingResource = 4,
    ChangeToMain_Finish = 5,
}
