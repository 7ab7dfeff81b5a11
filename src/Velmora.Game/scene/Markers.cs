using System.Numerics;
using Velmora.Engine.Scene;

namespace Velmora.Game.Scene;

/// <summary>The contact point of an object that hands and seats can take, in its own local frame (data only).</summary>
public class RestPoint : Component
{
    public Vector2 restPoint;
    public float rotationInDegrees;
    public bool flipEntity;
    public bool isRightFacing;
}

/// <summary>An offset from the object's position where a sleeper lies (data only).</summary>
public class SleepPoint : Component
{
    public Vector2 sleepPoint;
}

/// <summary>The two sorting layers of the game: the lit scene and the items shown inside palettes.</summary>
public static class SortingLayer
{
    public const string Lighting = "Default";
    public const string NoLighting = "Layer_NoLighting";
}

/// <summary>An entity marking a group for the scene document; kind CHILDREN_SERIALIZER and nothing else.</summary>
public class ChildrenSerializer : IEntity
{
    public override void Init() => id = ID.CHILDREN_SERIALIZER;
}

/// <summary>Tells its object and its ancestors when it is shown and when it is hidden: the operation named
/// <see cref="Callback_Function"/> is called on every component that has one.</summary>
public class NotifyOnTap : IObject
{
    public string Callback_Function = "";

    protected override void OnEnabled()
    {
        base.OnEnabled();
        Notify();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        Notify();
    }

    private void Notify()
    {
        if (!string.IsNullOrEmpty(Callback_Function)) Object.SendMessageUpwards(Callback_Function);
    }
}
