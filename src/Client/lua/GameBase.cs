namespace Game;

/// <summary>The game loop of a game scene: made when the fight begins, updated every frame, shut down when it ends.</summary>
public abstract class GameBase
{
    public virtual void Initialize() { }

    public virtual void Shutdown() { }

    public virtual void Update(float elapseSeconds, float realElapseSeconds) { }
}
