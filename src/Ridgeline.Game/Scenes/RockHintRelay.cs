using Ridgeline.Engine;
using Ridgeline.Gameplay;

namespace Ridgeline.Scenes;

/// <summary>Advances the rock hints from the camera button and from the move buttons, however they are pressed.</summary>
internal sealed class RockHintRelay : Behaviour, IUpdateStep
{
    public RockMovment[] Rocks = [];

    public void CameraPressed()
    {
        for (int i = 0; i < Rocks.Length; i++) Rocks[i].CamBtnPressed();
    }

    void IUpdateStep.OnUpdate()
    {
        if (!VirtualInput.WasPressed("leftmove") && !VirtualInput.WasPressed("rightmove")) return;
        for (int i = 0; i < Rocks.Length; i++) Rocks[i].MoveButtonPressed();
    }
}
