using CashCircuit.Engine.Images;

namespace CashCircuit.Game.Backend;

/// <summary>What the main-menu controller asks of the menu behaviour: the popup and the wallet, hits and coin texts.</summary>
public interface IMainMenu
{
    /// <summary>Puts the message into the menu popup and plays its animation.</summary>
    void ShowPopup(string message);
    /// <summary>Shows the wallet balance and its withdrawable part.</summary>
    void SetRsValue(float value, float withdrawableBalance);
    /// <summary>Stores "PlayerHits", saves, shows it and updates the hits hint.</summary>
    void SetHitsValue(int hits);
    /// <summary>Fills the bank-detail texts from the store.</summary>
    void UpdateBankDetailsInText();
    /// <summary>Sets the bet deduction fraction from the store's "%".</summary>
    void SetPercentage();
    void ResetCoinValue();
    void ResetDiamondValue();
}

/// <summary>A history list of text rows under a header row that is never removed.</summary>
public interface IRowList
{
    /// <summary>Removes every row except the header.</summary>
    void RemoveDataBlocks();
    /// <summary>Adds a row with these texts in order.</summary>
    void CreateDataBlock(IReadOnlyList<string> texts);
}

/// <summary>The payout-image manager of the menu, which shows a downloaded payout picture.</summary>
public interface IPayoutImageManager
{
    void CreateSpriteFromImage(RgbaImage image);
}

/// <summary>Matchmaking, told that this client's entry bet was taken.</summary>
public interface IBetDeductionListener
{
    void DeductedSuccessfuly();
    /// <summary>The entry bet was refused (the server's message) or its answer never came (empty).</summary>
    void DeductionFailed(string serverMessage) { }
}

/// <summary>A race controller's hits count, which follows the server's figure.</summary>
public interface IRaceHitsCounter
{
    /// <summary>True for the multiplayer race controller.</summary>
    bool IsMultiplayerRace { get; }
    int PlayerHits { get; set; }
}
