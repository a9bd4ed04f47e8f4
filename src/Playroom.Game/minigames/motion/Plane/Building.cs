using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Physics2D;
using Playroom.Engine.Routines;
using Playroom.Game.Framework;

namespace Playroom.Game.Motion.Plane;

/// <summary>
/// One side of the street: a body stretched to its height in storeys, a roof on top and one window or sign
/// picture per storey. Its solid wall (<see cref="wall"/>) is sized with the body.
/// <para>Start: one frame later it builds itself again with its current height and fresh pictures, so a building
/// that the course has already set up is rebuilt once more.</para>
/// </summary>
public sealed class Building : Behaviour
{
    public GameObject? middle;
    public GameObject? roof;
    public List<GameObject> markingsPrefabs = new();
    public GameObject? markingsContainer;
    public int height;
    public int heightPerWorldUnit = 5;
    /// <summary>The solid area of the building, as wide as its body; its height follows the storeys.</summary>
    public BoxCollider2D? wall;

    protected override void Start() => StartRoutine(RebuildNextFrame());

    IEnumerator<Wait> RebuildNextFrame()
    {
        yield return Wait.NextFrame;
        CreateBuilding();
        CreateMarkings();
    }

    public void Initialize(int size)
    {
        if (size > 0) height = size;
        CreateBuilding();
        CreateMarkings();
    }

    /// <summary>The body reaches from 5 x height below the building's origin to the roof, 5 x height above it.</summary>
    public void CreateBuilding()
    {
        float top = height * heightPerWorldUnit;
        if (middle != null)
        {
            var s = middle.LocalScale;
            middle.LocalScale = new Vector3(s.X, 2 * top, s.Z);
        }
        if (roof != null)
        {
            var p = roof.LocalPosition;
            roof.LocalPosition = new Vector3(p.X, top, p.Z);
        }
        if (wall != null && top > 0) wall.Size = new Vector2(wall.Size.X, 2 * top);
    }

    public void CreateMarkings()
    {
        if (markingsContainer == null) return;
        foreach (var old in markingsContainer.Children.ToArray()) GameObject.Destroy(old);
        if (markingsPrefabs.Count == 0) { Log.Error($"Building '{GameObject.Name}' has no markings to show"); return; }
        for (int i = 0; i < height; i++)
        {
            var marking = GameObject.Instantiate(markingsPrefabs[Utilities.rng.Next(markingsPrefabs.Count)], markingsContainer);
            marking.LocalPosition = new Vector3(0, i * heightPerWorldUnit, 0);
        }
    }
}
