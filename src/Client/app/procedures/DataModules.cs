using Game.Data;

namespace Game;

/// <summary>The procedures' way to the data modules: a module the run does not have is absent rather than an exception.</summary>
internal static class DataModules
{
    public static T? Find<T>() where T : class, IData
    {
        try { return GameEntry.Data?.GetData<T>(); }
        catch (DataException) { return null; }
    }
}
