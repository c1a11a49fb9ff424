namespace Com.Game.Proto;

/// <summary>The outer holder of package com.game.proto: its message types. It registers no extensions.</summary>
public static class GameProto
{
    public const string Package = "com.game.proto";

    public static IReadOnlyList<Type> MessageTypes { get; } = new[]
    {
        typeof(CSHeartbeat), typeof(SCHeartbeat), typeof(CSVersionResourceCheck),
        typeof(SCVersionResourceCheck), typeof(CCVersionInfo), typeof(CCResourceInfo),
    };
}
