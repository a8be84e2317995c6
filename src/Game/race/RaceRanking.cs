using System.Globalization;
using CashCircuit.Engine;
using CashCircuit.Engine.UI;

namespace CashCircuit.Game.Race;

/// <summary>
/// The ranking of the cars for the position text, shared by both race controllers: one bubble-sort
/// pair per step, ordered by target node and then by distance to it. The multiplayer race keeps the
/// list up to date as cars leave; the single-player race rewrites the text only when the place changes.
/// </summary>
public sealed class RaceRanking
{
    public enum Kind { SinglePlayer, Multiplayer }

    public readonly Kind kind;
    public AICarController[] carControllers = Array.Empty<AICarController>();
    public int counter;
    public float delay;
    public float lastCallTime;
    public AICarController? temp;
    public int tempCT;
    public float tempFirstDis, tempSecDis;
    public UiText? positionText;
    public int totalPlayers;
    public int lastSetPosition = 1;
    public SceneObject? finishPage;

    public RaceRanking(Kind kind)
    {
        this.kind = kind;
        delay = kind == Kind.SinglePlayer ? 0.1f : 2f;
        totalPlayers = kind == Kind.SinglePlayer ? 5 : 2;
    }

    /// <summary>Fills the list with every participant in the scene, in engine order.</summary>
    public void GetAllVehciles(World world) => carControllers = world.FindBehaviours<AICarController>().ToArray();

    /// <summary>Runs a ranking step and the position text when more than <see cref="delay"/> seconds passed since the last one.</summary>
    public bool Tick(World world, float now)
    {
        if (!(now - lastCallTime > delay)) return false;
        SortVehicles(world);
        CheckPositions();
        lastCallTime = now;
        return true;
    }

    /// <summary>One ranking step: compares the pair at the cursor and moves the cursor on.</summary>
    public void SortVehicles(World world)
    {
        if (kind == Kind.Multiplayer && (Gone(counter) || Gone(counter + 1)))
            carControllers = world.FindBehaviours<AICarController>().Where(c => !IsGone(c)).ToArray();
        int n = carControllers.Length;
        if (n < 2) return;
        if (counter >= n - 1 || counter < 0) counter = 0;
        var a = carControllers[counter];
        var b = carControllers[counter + 1];
        if (a.currentTarget < b.currentTarget) Swap();
        else if (a.currentTarget == b.currentTarget && !FinishPageShowing)
        {
            if (!CheckDistanceIfFirstIsFirst()) Swap();
        }
        counter = counter < n - 2 ? counter + 1 : 0;
    }

    /// <summary>True when the car at the cursor is strictly closer to its target node than the car after it.</summary>
    public bool CheckDistanceIfFirstIsFirst()
    {
        var a = carControllers[counter];
        var b = carControllers[counter + 1];
        tempCT = a.currentTarget;
        tempFirstDis = a.DistanceToTarget();
        tempSecDis = b.DistanceToTarget();
        return tempFirstDis < tempSecDis;
    }

    /// <summary>Writes the local player's place into the position text.</summary>
    public void CheckPositions()
    {
        for (int i = 0; i < carControllers.Length; i++)
        {
            var car = carControllers[i];
            if (IsGone(car)) continue;
            bool own = kind == Kind.SinglePlayer ? car.isMine && !car.isAi : car.isMine;
            if (!own) continue;
            int place = i + 1;
            if (kind == Kind.SinglePlayer)
            {
                if (place == lastSetPosition) return;
                lastSetPosition = place;
            }
            if (positionText != null) positionText.Text = PositionText(place, totalPlayers);
            return;
        }
    }

    public static string PositionText(int place, int players) =>
        place.ToString(CultureInfo.InvariantCulture) + "/" + players.ToString(CultureInfo.InvariantCulture) + " Pos";

    bool FinishPageShowing => finishPage != null && finishPage.ActiveInHierarchy;

    void Swap()
    {
        temp = carControllers[counter];
        carControllers[counter] = carControllers[counter + 1];
        carControllers[counter + 1] = temp;
    }

    bool Gone(int index) => index >= 0 && index < carControllers.Length && IsGone(carControllers[index]);

    static bool IsGone(AICarController? c) => c == null || c.IsDestroyed || c.Object.IsDestroyed;
}
