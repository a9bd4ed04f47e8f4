using System.Numerics;
using Playroom.Engine;
using Playroom.Game.Framework;

namespace Playroom.Game.Motion.Plane;

/// <summary>
/// The course: the two buildings of the street, as tall as the level's storeys (the left one a storey taller),
/// and the obstacles standing in the street, one every 10 units from <see cref="start_y"/> up.
/// </summary>
public sealed class FlightArea : Behaviour
{
    /// <summary>Height between two obstacles.</summary>
    public const float ObstacleSpacing = 10f;

    public int height;
    public Building? buildingLeft, buildingRight;
    public List<GameObject> obstacleCandidates = new();
    public List<float> obstaclePositions_x = new();
    public float start_y = 12f;

    /// <summary>The obstacles made by the last <see cref="CreateObstacles"/>, lowest first.</summary>
    public readonly List<GameObject> obstacles = new();

    public void CreateArea(int myHeight)
    {
        height = myHeight;
        buildingLeft?.Initialize(height + 1);
        buildingRight?.Initialize(height);
        CreateObstacles();
    }

    /// <summary>floor(height / 2) - 1 obstacles (none below 1), each a random kind at a random one of the x positions.</summary>
    public void CreateObstacles()
    {
        if (obstacleCandidates.Count == 0) return;
        if (obstaclePositions_x.Count == 0) { Log.Error("FlightArea has obstacles but no positions for them"); return; }
        int count = (int)MathF.Floor(height * 0.5f) - 1;
        for (int k = 0; k < count; k++)
        {
            var template = obstacleCandidates[Utilities.rng.Next(obstacleCandidates.Count)];
            var o = GameObject.Instantiate(template);
            o.Position = new Vector3(obstaclePositions_x[Utilities.rng.Next(obstaclePositions_x.Count)], start_y + ObstacleSpacing * k, 0);
            obstacles.Add(o);
        }
    }
}
