/*
 * Registers a factory that builds a snowy rock slab, 3 by 3 by 1.4, with three paths at rising
 * heights, each 2.5 wide so a 0.25 margin stays at either side.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Level;

namespace Ridgeline.Scenes;

/// <summary>The survival columns' ledge: a square slab of rock whose face is one tall grip.</summary>
public static class SurvivalLedgeTemplate
{
    public const string Path = "Level/SurvivalLedge";
    public const float Side = 3f;

    public static void Register()
    {
        // A repeated call returns here, so scenes may call this freely before they use the path.
        if (Templates.Exists(Path)) return;
        Templates.Register(Path, () => RockBuilder.Build(new RockPlan
        {
            Name = "Ledge",
            Seed = 41,
            Size = new Vector3(Side, Side, 1.4f),
            Style = RockStyle.Snowy,
            Paths =
            {
                new PathPlan { Height = -0.9f, Width = Side - 0.5f },
                new PathPlan { Height = 0.1f, Width = Side - 0.5f },
                new PathPlan { Height = 1.0f, Width = Side - 0.5f },
            },
        }));
    }
}
