using System.Globalization;
using CashCircuit.Engine;
using CashCircuit.Engine.UI;

namespace CashCircuit.Game.Race;

/// <summary>
/// One frame of the five-second countdown both race controllers run: the countdown camera is put
/// at the player's car and shown, the status text shows the whole seconds left (4 to 0), and the
/// countdown source beeps once for each new whole second.
/// </summary>
public static class RaceCountdown
{
    public static void Step(World world, SceneObject? countdownCamera, SceneObject? playerCar, ref float countdown, ref int lastPlayTime,
        UiText? statusText, AudioSource? countDownSource)
    {
        if (countdownCamera != null && !countdownCamera.ActiveSelf)
        {
            if (playerCar != null && !playerCar.IsDestroyed)
            {
                countdownCamera.Position = playerCar.Position;
                countdownCamera.Rotation = playerCar.Rotation;
            }
            countdownCamera.SetActive(true);
        }
        countdown -= world.Clock.DeltaTime;
        int whole = (int)countdown;
        if (statusText != null) statusText.Text = whole.ToString(CultureInfo.InvariantCulture);
        if (lastPlayTime - whole > 0)
        {
            if (countDownSource != null && countDownSource.Clip != null) countDownSource.Play();
            lastPlayTime = whole;
        }
    }
}
