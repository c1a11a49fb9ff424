/*
 * Numbers the preload steps in ascending order, from Preload at 0 to Finished at 7.
 */
namespace Game;

/// <summary>The steps of <see cref="ProcedurePreload"/>.</summary>
public enum PPreloadStates
{
    Preload = 0,
    Preloading = 1,
    LoadingLua = 2,
    DoingLua = 3,
    DecodeProtoLua = 4,
    ParseDataTableLua = 5,
    ParsingDataTableLua = 6,
    Finished = 7,
}
