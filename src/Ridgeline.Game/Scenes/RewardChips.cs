using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Level;
using Ridgeline.Scenes.Ui;
using Ridgeline.Session;

namespace Ridgeline.Scenes;

/// <summary>Shows one reward chip per reward of the level played, with its currency's icon.</summary>
public sealed class RewardChips : Behaviour
{
    public SceneObject?[] Chips = [];
    public UIImage?[] Icons = [];

    protected override void OnEnable()
    {
        if (GameManager.Instance.GC is not TLW_GameController c) return;
        var rewards = c.PlayedLevel?.LevelRewards ?? [];
        for (int i = 0; i < Chips.Length; i++)
        {
            bool shown = i < rewards.Length;
            Chips[i]?.SetActive(shown);
            if (shown && i < Icons.Length && Icons[i] is { } icon)
            {
                bool coins = rewards[i].RewardType == CurrencyTypes.Coins;
                icon.Sprite = coins ? InterfaceIcons.Coin : InterfaceIcons.Flag;
                icon.Color = coins ? Theme.Gold : Theme.Sky;
            }
        }
    }
}
