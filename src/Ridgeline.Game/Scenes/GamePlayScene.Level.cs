/*
 * Turns one parsed level file into the LevelData record that the controller plays from, together
 * with the scene objects the record points to. BuildLevel makes an inactive root and a separate
 * spawn holder, then copies the file's timer, rewards, extra players, objectives and items into
 * the record, calling Beacon for markers and Item for props. Markers and items hang from the root
 * and so are hidden with it, while spawn and item points live outside it. On both the normal and
 * the unreadable path a LevelContent goes on the root last, carrying the LevelContext, the file
 * and the survival flag it needs to build the rest.
 */
using System.Globalization;
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using Ridgeline.Level;
using Ridgeline.Scenes.Art;

namespace Ridgeline.Scenes;

using S = Ridgeline.Engine.UI.Theme;

/// <summary>What a level's root needs of the scene when it builds its content.</summary>
internal sealed class LevelContext(TLW_GameController controller, GamePlayHud hud)
{
    /// <summary>
    /// BuildLevel reads neither property; it only hands the context on to LevelContent.
    /// </summary>
    public TLW_GameController Controller { get; } = controller;
    public GamePlayHud Hud { get; } = hud;
}

public static partial class GamePlayScene
{
    /// <summary>
    /// Used as both the brief and the only objective's instruction when there is no file.
    /// </summary>
    public const string Unreadable = "This level could not be read. Its file is listed in the log.";

    /// <summary>
    /// A missing vector, or one without exactly three numbers, becomes the origin instead of
    /// throwing, so a malformed position puts its object at zero.
    /// </summary>
    private static Vector3 V(float[]? v) => v is { Length: 3 } ? new Vector3(v[0], v[1], v[2]) : Vector3.Zero;

    /// <summary>The level's record for the controller, with its root (inactive until played), spawn
    /// points, objective markers and items; the rest is built by the root when it is shown.</summary>
    internal static LevelData BuildLevel(LevelContext context, int number, LevelFile? file, bool survival)
    {
        // Prefix for the names of the objects made here: number 3 gives "Level03", and survival
        // ignores the number.
        string id = survival ? "Survival" : "Level" + number.ToString("00", CultureInfo.InvariantCulture);
        var root = new SceneObject(id);
        root.SetActive(false);
        // Has no parent, so the spawn points stay active while the level's root is switched off.
        var spawns = new SceneObject(id + "Spawns");
        var spawn = new SceneObject(id + "Spawn", spawns.Transform);

        var level = new LevelData
        {
            LevelObject = root,
            PrimaryPlayer = new PlayerSpawn { PlayerIndex = 0, SpawnPoint = spawn.Transform },
        };
        // This early return leaves the spawn at its default pose and the timer, rewards, extra
        // players and items at LevelData's own defaults.
        if (file == null)
        {
            // The scene still comes up: an empty level that says why.
            level.LevelName = survival ? "Survival" : "Level " + number.ToString(CultureInfo.InvariantCulture);
            level.LevelBrief = Unreadable;
            level.Objectives = [new ObjectivesInfo { Instruction = Unreadable }];
            root.AddComponent(new LevelContent { Context = context, File = null, Survival = survival });
            return level;
        }

        level.LevelName = file.Name;
        level.LevelBrief = file.Brief;
        spawn.Transform.SetPositionAndRotation(V(file.Spawn.Position), GameMath.Euler(0, file.Spawn.Yaw, 0));
        if (file.Timer is { } timer)
        {
            level.EnableTimer = true;
            level.Minutes = timer.Minutes;
            level.Seconds = timer.Seconds;
        }
        // With no rewards the flag is off but the array is still set, with length zero. The extra
        // players below follow the same pattern.
        level.EnableRewards = file.Rewards.Count > 0;
        level.LevelRewards = new RewardData[file.Rewards.Count];
        for (int i = 0; i < file.Rewards.Count; i++)
        {
            var r = file.Rewards[i];
            // Each band becomes a time range, with the minimum in X and the maximum in Y, and the
            // amount paid for it.
            var bands = new RewardInfo[r.Bands.Count];
            for (int b = 0; b < bands.Length; b++)
                bands[b] = new RewardInfo { MinMaxTime = new Vector2(r.Bands[b].Min, r.Bands[b].Max), RewardAmount = r.Bands[b].Amount };
            level.LevelRewards[i] = new RewardData { RewardType = r.Type, RewardConditions = bands };
        }

        level.EnableSecondaryPlayers = file.Secondary.Count > 0;
        level.SecondaryPlayers = new PlayerSpawn[file.Secondary.Count];
        for (int i = 0; i < file.Secondary.Count; i++)
        {
            var s = file.Secondary[i];
            var point = new SceneObject(id + "Secondary" + i, spawns.Transform);
            point.Transform.SetPositionAndRotation(V(s.Position), GameMath.Euler(0, s.Yaw, 0));
            level.SecondaryPlayers[i] = new PlayerSpawn { PlayerIndex = s.Player, SpawnPoint = point.Transform };
        }

        level.Objectives = new ObjectivesInfo[file.Objectives.Count];
        for (int i = 0; i < file.Objectives.Count; i++)
        {
            var o = file.Objectives[i];
            // An objective without a marker in the file gets null here. Marker names count from 1,
            // so the second objective of "Level03" owns "Level03Marker2", whereas item and
            // secondary names count from 0.
            level.Objectives[i] = new ObjectivesInfo
            {
                Instruction = o.Instruction,
                ObjectiveMarker = o.Marker != null ? Beacon(root.Transform, $"{id}Marker{i + 1}", V(o.Marker), o.Reach) : null,
            };
        }

        // Unlike rewards and extra players, an empty list leaves Items unassigned.
        if (file.Items.Count > 0)
        {
            var itemPoints = new SceneObject(id + "Items");
            level.Items = new ItemSpawner[file.Items.Count];
            for (int i = 0; i < file.Items.Count; i++)
            {
                var entry = file.Items[i];
                var point = new SceneObject($"{id}Item{i}Point", itemPoints.Transform);
                point.Transform.SetPositionAndRotation(V(entry.Position), GameMath.Euler(0, entry.Yaw, 0));
                // Seeds stay distinct between files for up to ten items: file seed 7 gives 70, 71,
                // 72 and so on, and file seed 8 starts at 80.
                var item = Item(entry.Kind, file.Seed * 10 + i);
                // The item is not placed here; its pose is held by the point paired with it in the
                // ItemSpawner.
                item.Transform.SetParent(root.Transform, keepWorldPose: false);
                level.Items[i] = new ItemSpawner { Item = item, SpawnPoint = point.Transform };
            }
        }

        root.AddComponent(new LevelContent { Context = context, File = file, Survival = survival });
        return level;
    }

    /// <summary>An objective marker: a pillar of light with a turning gem, and a trigger when reaching it completes the objective.</summary>
    private static SceneObject Beacon(Transform parent, string name, Vector3 at, float reach)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = at;
        var pillar = new SceneObject("Beam", o.Transform);
        // Half the vertical scale, so a cylinder one unit tall would stand with its foot at the
        // marker's position.
        pillar.Transform.LocalPosition = new Vector3(0, 1.4f, 0);
        pillar.Transform.LocalScale = new Vector3(0.08f, 2.8f, 0.08f);
        pillar.AddComponent(new MeshRenderer { Mesh = MeshBuilder.Cylinder, Color = S.Ember, Emission = 0.9f });
        var gem = new SceneObject("Gem", o.Transform);
        gem.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        gem.Transform.LocalScale = new Vector3(0.42f, 0.6f, 0.42f);
        gem.AddComponent(new MeshRenderer { Mesh = MeshBuilder.Sphere, Color = S.Gold, Emission = 0.7f });
        gem.AddComponent(new MarkerSpin());
        o.AddComponent(new PointLight { Color = S.Ember, Intensity = 1.2f, Range = 4f });
        // Reach is the trigger's radius. At zero or below the marker is only a light to look at,
        // with no collider or Checkpoint.
        if (reach > 0)
        {
            o.AddComponent(new SphereCollider { Radius = reach, IsTrigger = true });
            o.AddComponent(new Checkpoint());
        }
        return o;
    }

    /// <summary>
    /// Only the cairn uses the seed, and it is also what any kind other than Flag or Lantern
    /// becomes.
    /// </summary>
    private static SceneObject Item(ItemKind kind, int seed)
    {
        switch (kind)
        {
            case ItemKind.Flag:
            {
                // The pole and scale are RockBuilder's own values, so changing them there also
                // changes this flag.
                var flag = SummitFlag.Build("Flag", RockBuilder.SummitPole, pattern: Wardrobe.Flag);
                flag.Transform.LocalScale = new Vector3(RockBuilder.SummitFlagScale);
                return flag;
            }
            case ItemKind.Lantern:
            {
                var o = new SceneObject("Lantern");
                var post = new SceneObject("Post", o.Transform);
                post.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
                post.Transform.LocalScale = new Vector3(0.1f, 1.4f, 0.1f);
                post.AddComponent(new MeshRenderer { Mesh = MeshBuilder.Cylinder, Color = Palette.Rgb(0x5A4636) });
                var lamp = new SceneObject("Lamp", o.Transform);
                lamp.Transform.LocalPosition = new Vector3(0, 1.55f, 0);
                lamp.Transform.LocalScale = new Vector3(0.28f);
                lamp.AddComponent(new MeshRenderer { Mesh = MeshBuilder.Sphere, Color = S.Gold, Emission = 1f });
                lamp.AddComponent(new PointLight { Color = S.Gold, Intensity = 1.4f, Range = 5f });
                return o;
            }
            default:
            {
                var o = new SceneObject("Cairn");
                float y = 0;
                for (int i = 0; i < 4; i++)
                {
                    // Sizes shrink from 0.7 through 0.56 and 0.42 to 0.28; a fifth stone would be
                    // 0.14 and a sixth would have no size.
                    float size = 0.7f - i * 0.14f;
                    // Five seeds are set aside per cairn and four used, so neighbouring items
                    // share no stone: item seed 70 takes 350 to 353, and 71 starts at 355.
                    var stone = RockFactory.Build(seed * 5 + i, new Vector3(size, size * 0.55f, size * 0.9f), RockStyle.Granite, "Stone" + i);
                    stone.Transform.SetParent(o.Transform, keepWorldPose: false);
                    stone.Transform.LocalPosition = new Vector3(0, y + size * 0.27f, 0);
                    stone.Transform.LocalRotation = GameMath.Euler(0, i * 47f, 0);
                    // Rises by less than the stone's height of 0.55 times its size, so each stone
                    // sinks slightly into the one below: y runs 0, 0.35, 0.63, 0.84.
                    y += size * 0.5f;
                }
                return o;
            }
        }
    }
}
