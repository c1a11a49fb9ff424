namespace GameHall.Framework;

/// <summary>
/// A framework module: the working part behind a component (events, state machines, resources, ...).
/// Modules are updated once per frame in the frame runner's framework-modules step, highest
/// <see cref="Priority"/> first, and shut down in the reverse order, those that <see cref="ShutsDownFirst"/> ahead of the rest.
/// </summary>
public abstract class FrameworkModule
{
    /// <summary>See <see cref="ModulePriority"/> for the places of the framework's own modules.</summary>
    public virtual int Priority => ModulePriority.Default;

    /// <summary>
    /// Ends before every other module, whatever its priority: its last work uses modules that update after it (the
    /// UI manager's forms hide their entities and stop their sounds as they close).
    /// </summary>
    public virtual bool ShutsDownFirst => false;

    /// <summary>One frame of work, with the frame's scaled and real elapsed seconds.</summary>
    public abstract void Update(float elapseSeconds, float realElapseSeconds);

    /// <summary>Ends the module: callbacks stop, resources are released.</summary>
    public abstract void Shutdown();
}

/// <summary>
/// Update order of the framework's modules, following the frame order: procedures, events, network dispatch,
/// resource loading, downloads, web requests, UI forms, entities, sounds. Later modules take a slot in between.
/// </summary>
public static class ModulePriority
{
    public const int Fsm = 100;
    public const int Procedure = 95;
    public const int Event = 90;
    public const int Network = 80;
    public const int Resource = 70;
    public const int Scene = 65;
    public const int Download = 60;
    public const int WebRequest = 50;
    public const int UI = 40;
    public const int Entity = 30;
    public const int Sound = 20;
    public const int Default = 0;
}
