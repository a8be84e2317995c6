using CashCircuit.Engine;

namespace CashCircuit.Game.Race;

/// <summary>
/// A volume at one path node. Other players' cars, whose progress arrives over the network rather
/// than from driving here, take their next target from the trigger they pass.
/// </summary>
public sealed class NodeTrigger : Behaviour, IStarted, ITriggerEntered
{
    int nextIndex;

    /// <summary>The node index a remote car heads for after this trigger.</summary>
    public int NextIndex => nextIndex;

    public void OnStart() => ComputeNextIndex();

    internal void ComputeNextIndex()
    {
        var parent = Object.Parent;
        if (parent == null) { nextIndex = 0; return; }
        int own = -1;
        for (int i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i) == Object) { own = i; break; }
        // The last trigger keeps its own index rather than wrapping to node 0.
        nextIndex = own < parent.ChildCount - 1 ? own + 1 : own;
    }

    public void OnTriggerEntered(Collider other)
    {
        var car = other.AttachedBody?.Object.GetBehaviour<AICarController>() ?? other.Object.GetBehaviourInParent<AICarController>();
        if (car == null || car.isMine) return;
        car.currentTarget = nextIndex;
    }
}
