using CashCircuit.Engine;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Backend;

namespace CashCircuit.Game.Account;

/// <summary>
/// A history list: the rows are the children of this object, the first child is the header row
/// and stays. Each row is a copy of <see cref="dataBlockPrefab"/>, whose texts (in their order in
/// the template) take the row's texts.
/// </summary>
public sealed class DataBlockCreator : Behaviour, IRowList
{
    public SceneObject? dataBlockPrefab;

    /// <summary>The rows below the header that are still shown.</summary>
    public IEnumerable<SceneObject> DataBlocks => Object.Children.Skip(1).Where(c => c.ActiveSelf && !c.IsDestroyed);

    public void CreateDataBlock(IReadOnlyList<string> _text)
    {
        if (dataBlockPrefab == null)
        {
            World.Log.Warn($"{Object.Name}: no row template; a row is not shown");
            return;
        }
        var row = World.Instantiate(dataBlockPrefab, parent: Object);
        row.SetActive(true);
        var texts = row.GetBehavioursInChildren<UiText>(includeInactive: true);
        for (int i = 0; i < texts.Count && i < _text.Count; i++) texts[i].Text = _text[i];
    }

    public void RemoveDataBlocks()
    {
        if (Object.ChildCount < 2) return;
        for (int i = Object.ChildCount - 1; i >= 1; i--)
        {
            var row = Object.GetChild(i);
            if (row.IsDestroyed) continue;
            row.SetActive(false); // gone from the list at once; destroyed at the end of the frame
            World.Destroy(row);
        }
    }
}
