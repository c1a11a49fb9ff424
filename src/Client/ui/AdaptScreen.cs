using GameHall.Engine;

namespace Game;

/// <summary>A marker that content places on screens; it has no behaviour of its own.</summary>
public sealed class AdaptScreen : Behaviour { }
