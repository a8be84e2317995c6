using CashCircuit.Engine;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Foundation;

namespace CashCircuit.Game.Utilities;

/// <summary>Keeps a label showing the player's nick name, re-read from the store after a short delay and then every frame.</summary>
public sealed class SetNameToTextComponent : Behaviour, IStarted, ILateStep
{
    public const string NoName = "----";

    /// <summary>A UI text or a 3D label; its own object's label when unset.</summary>
    public Behaviour? namePlaceholder;
    public float updateDelayTime = 1.5f;
    public float startTime;

    public void OnStart()
    {
        namePlaceholder ??= (Behaviour?)GetBehaviour<UiText>() ?? GetBehaviour<TextLabel3D>();
        Show();
        startTime = Clock.SceneTimeF;
    }

    public void LateStep()
    {
        if (Clock.SceneTime > startTime + updateDelayTime) Show();
    }

    void Show()
    {
        var name = World.Service<ProfileStore>().Get(StoreKeys.NickName.WithDefault(NoName));
        switch (namePlaceholder)
        {
            case UiText t: t.Text = name; break;
            case TextLabel3D l: l.Text = name; break;
        }
    }
}

/// <summary>The menu popup: a message in its text and its show animation.</summary>
public sealed class PopupScript : Behaviour
{
    public PopupAnimation? anim;
    public UiText? popupText;

    public void PlayPopup(string message)
    {
        if (popupText != null) popupText.Text = message;
        if (anim == null) return;
        anim.Object.SetActive(true);
        anim.Play();
    }
}
