/*
 * Builds the wallet side of the main menu and connects it to the payment, web service and picture
 * scripts. Build makes the shared picture picker and the link targets first, then the add-cash and
 * withdraw pages that point at them, and finally the player's picture on the existing profile
 * page. Input fields are handed to the scripts that act on them, while texts showing stored values
 * go to the menu script. OnPageShown refreshes the withdraw, payout and history pages when they
 * open.
 */
using CashCircuit.Engine;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Account;
using CashCircuit.Game.Backend;
using CashCircuit.Game.Foundation;
using CashCircuit.Game.Menu;
using CashCircuit.Game.Services.Album;

namespace CashCircuit.Game.Scenes;

/// <summary>
/// The wallet pages of the main menu: add cash through the payment page, withdraw, payout
/// details (bank, PayPal, payout QR picture), the three history lists, the player's picture on the
/// profile page, and the picture picker over everything.
/// </summary>
public static class MainMenuWallet
{
    /// <summary>
    /// Each amount gets its own button on the add-cash page, and the number is part of the button's
    /// name, so keep the values distinct.
    /// </summary>
    public static readonly int[] FixedAmounts = [100, 200, 500, 1000, 2000];
    /// <summary>
    /// Used both to name the pages and to name the buttons that open them, so the two stay equal.
    /// </summary>
    public const string PayoutPageName = "payoutPage", HistoryPageName = "historyPage";

    /// <summary>
    /// Expects menu.profilePage to be built, and MainMenuShop.Build to have set extraPages, before
    /// it runs.
    /// </summary>
    public static void Build(MenuKit kit, SceneObject canvas, WebServices_MainMenuScript web)
    {
        var menu = kit.Menu;
        // The order follows the arguments: payout and profile need the picker, add cash needs
        // history, and withdraw needs both payout and history.
        var picker = BuildPicker(kit.Ui);
        var history = BuildHistory(kit, canvas, web);
        var payout = BuildPayout(kit, canvas, web, picker);
        var walletTexts = new List<UiText?>
        {
            BuildAddCash(kit, canvas, history),
            BuildRedeem(kit, canvas, web, payout, history),
        };
        // Appends to what is there, so balance texts registered earlier stay in the list. The same
        // goes for extraPages below, where the daily-reward page must remain first.
        menu.walletBalanceTexts = [.. menu.walletBalanceTexts, .. walletTexts];
        menu.extraPages = [.. menu.extraPages, payout, history];
        BuildProfilePicture(kit, picker);
    }

    /// <summary>
    /// Returns its balance text so that Build can add it to the texts the menu keeps for the wallet
    /// balance.
    /// </summary>
    static UiText BuildAddCash(MenuKit kit, SceneObject canvas, SceneObject history)
    {
        var ui = kit.Ui;
        var menu = kit.Menu;
        var page = kit.Page(canvas, "addCashPage", "ADD CASH");
        menu.addCashPage = page;
        var pay = page.AddBehaviour<PaymentScript>(p => p.mainMenuScript = menu);
        var balance = kit.Row(page, "WalletBalance", "Wallet balance (RS)", 32, 84);

        ui.Text(page, "FixedLabel", "Choose an amount (RS)", UiPlacement.At(UiAnchor.TopLeft, 400, 34, 32, 144), 22, UiAnchor.Left, MenuKit.Muted);
        for (int i = 0; i < FixedAmounts.Length; i++)
        {
            // A fresh variable in each pass, so each handler loads its own amount.
            int amount = FixedAmounts[i];
            // The invariant culture keeps the button name and label free of local number formats.
            // With steps of 190, the fifth button starts at 792 and ends at 962.
            kit.Op(page, "LoadWithAmount" + amount, amount.ToString(System.Globalization.CultureInfo.InvariantCulture),
                UiPlacement.At(UiAnchor.TopLeft, 170, 64, 32 + i * 190, 186), () => { menu.PlayClickSound(); pay.LoadWithAmount(amount); });
        }

        ui.Text(page, "FreeLabel", "Or enter an amount (RS)", UiPlacement.At(UiAnchor.TopLeft, 400, 34, 32, 282), 22, UiAnchor.Left, MenuKit.Muted);
        pay.rechargeValue = ui.Input(page, "rechargeValue", "e.g. 250 or 99.50", UiPlacement.At(UiAnchor.TopLeft, 300, 56, 32, 322),
            contentType: UiContentType.DecimalNumber, characterLimit: 12);
        // Submitting the field does the same as the Add cash button, except for the click sound.
        pay.rechargeValue.OnSubmit.Add(_ => pay.LoadWithInputAmount());
        kit.Op(page, nameof(PaymentScript.LoadWithInputAmount), "Add cash", UiPlacement.At(UiAnchor.TopLeft, 200, 56, 352, 322),
            () => { menu.PlayClickSound(); pay.LoadWithInputAmount(); });

        pay.statusText = kit.Body(page, "PaymentStatus", "", UiPlacement.At(UiAnchor.TopLeft, 990, 60, 32, 396), 20);
        kit.Body(page, "PaymentNote", "Payments are made on the payment page, which opens in its own window. Deposits can be played; winnings can be withdrawn.",
            UiPlacement.At(UiAnchor.BottomLeft, 640, 56, 32, -24), 18).Color = MenuKit.Muted;
        kit.Op(page, nameof(PaymentScript.ClosePaymentWindow), "Done", UiPlacement.At(UiAnchor.BottomRight, 160, 56, -216, -24),
            () => { menu.PlayClickSound(); pay.ClosePaymentWindow(); }, UiButtonStyle.Secondary);
        kit.Opens(page, HistoryPageName, "History", UiPlacement.At(UiAnchor.BottomRight, 160, 56, -32, -24), () => history);
        return balance;
    }

    /// <summary>
    /// The left half takes the withdrawal and the right half shows the payout details on file. The
    /// details are read-only here; editing them happens on the payout page.
    /// </summary>
    static UiText BuildRedeem(MenuKit kit, SceneObject canvas, WebServices_MainMenuScript web, SceneObject payout, SceneObject history)
    {
        var ui = kit.Ui;
        var menu = kit.Menu;
        var page = kit.Page(canvas, "redeemPage", "WITHDRAW");
        menu.redeemPage = page;
        var balance = kit.Row(page, "WalletBalance", "Wallet balance (RS)", 32, 84);
        menu.rsWithdrawable_Text = kit.Row(page, "Withdrawable", "Withdrawable (RS)", 32, 126);
        menu.redeemNote2 = kit.Body(page, "RedeemNote", "", UiPlacement.At(UiAnchor.TopLeft, 460, 60, 32, 172), 20);
        ui.Text(page, "AmountLabel", "Amount to withdraw (RS)", UiPlacement.At(UiAnchor.TopLeft, 400, 34, 32, 240), 22, UiAnchor.Left, MenuKit.Muted);
        // CallRedeemService takes no argument, so the field is given to web. Nine characters allow
        // at most 999999999, which still fits in an int.
        web.redemptionAmount = ui.Input(page, "redemptionAmount", "Whole rupees", UiPlacement.At(UiAnchor.TopLeft, 240, 56, 32, 280),
            contentType: UiContentType.IntegerNumber, characterLimit: 9);
        kit.Op(page, nameof(WebServices_MainMenuScript.CallRedeemService), "Withdraw", UiPlacement.At(UiAnchor.TopLeft, 200, 56, 290, 280),
            () => { menu.PlayClickSound(); web.CallRedeemService(); });
        kit.Body(page, "RedeemHint", "Withdrawals need your bank details, 10 cash games and one deposit. The amount is held until it is paid out.",
            UiPlacement.At(UiAnchor.TopLeft, 460, 80, 32, 352), 18).Color = MenuKit.Muted;

        ui.Text(page, "PayoutTitle", "Payout details on file", UiPlacement.At(UiAnchor.TopLeft, 460, 34, 560, 84), 24, UiAnchor.Left, MenuKit.Accent);
        // These are the menu's display texts. The web script has fields with the same names for
        // bank, account, IFSC and branch, but those are the inputs on the payout page.
        menu.bank_name = Detail(ui, page, "BankName", "Bank", 126);
        menu.account_no = Detail(ui, page, "AccountNo", "Account number", 166);
        menu.ifsc_code = Detail(ui, page, "IfscCode", "IFSC code", 206);
        menu.branch_name = Detail(ui, page, "BranchName", "Branch", 246);
        menu.paypalEmail = Detail(ui, page, "PaypalEmail", "PayPal", 286);
        kit.Opens(page, PayoutPageName, "Change payout details", UiPlacement.At(UiAnchor.TopLeft, 300, 56, 560, 340), () => payout);

        kit.Opens(page, HistoryPageName, "History", UiPlacement.At(UiAnchor.BottomLeft, 160, 56, 32, -24), () => history);
        // The identity-check button is a picture: a pending check gives it the highlighted picture.
        var kyc = ui.Image(page, "kycButton", UiPlacement.At(UiAnchor.BottomRight, 300, 56, -32, -24), Texture.Solid(ui.Theme.SecondaryButtonColor));
        ui.Text(kyc.Object, "Text", "Identity check (KYC)", UiPlacement.Fill, 22, UiAnchor.Center);
        // Configured inside the callback so that purpose and click handler are set along with the
        // new button.
        menu.kycButton = kyc.Object.AddBehaviour<UiButton>(b =>
        {
            b.Purpose = "kycButton";
            b.OnClick.Add(menu.VerifyKyc);
        });
        // Starts disabled, with the pulse off as well. The highlighted picture is only stored
        // here; the button keeps the plain one until other code swaps it.
        menu.kycButton.Interactable = false;
        menu.kycImage = Texture.Solid(new Color(230, 140, 20));
        menu.kycAnimation = menu.kycButton.Object.AddBehaviour<PulseAnimation>(p => p.Enabled = false);
        // The page shows the details on file as the store holds them whenever it opens.
        page.AddBehaviour<OnPageShown>(p => p.shown = () => { menu.UpdateBankDetailsInText(); menu.UpdatePaypalEmailId(); });
        return balance;
    }

    /// <summary>A payout detail on file: a short label and the value beside it, shrunk to fit.</summary>
    static UiText Detail(UiBuilder ui, SceneObject page, string name, string label, float y)
    {
        // The label runs from 560 to 730, exactly where the value starts.
        ui.Text(page, name + "Label", label, UiPlacement.At(UiAnchor.TopLeft, 170, 34, 560, y), 22, UiAnchor.Left, MenuKit.Muted);
        return ui.Text(page, name, "", UiPlacement.At(UiAnchor.TopLeft, 300, 34, 730, y), 22, UiAnchor.Left, autoSize: true);
    }

    /// <summary>
    /// Hands its inputs to the web script, whose save calls take no arguments. The bank details and
    /// the PayPal address are saved by separate buttons, so one can change without the other.
    /// </summary>
    static SceneObject BuildPayout(MenuKit kit, SceneObject canvas, WebServices_MainMenuScript web, PicturePicker picker)
    {
        var ui = kit.Ui;
        var menu = kit.Menu;
        var page = kit.Page(canvas, PayoutPageName, "PAYOUT DETAILS");
        ui.Text(page, "BankTitle", "Bank account", UiPlacement.At(UiAnchor.TopLeft, 440, 34, 32, 80), 24, UiAnchor.Left, MenuKit.Accent);
        web.bank_name = ui.Input(page, "bank_name", "Bank name", UiPlacement.At(UiAnchor.TopLeft, 460, 50, 32, 120), characterLimit: 100);
        web.account_no = ui.Input(page, "account_no", "Account number", UiPlacement.At(UiAnchor.TopLeft, 460, 50, 32, 178), contentType: UiContentType.Alphanumeric, characterLimit: 34);
        // An IFSC code has 11 characters, which is the limit here.
        web.ifsc_code = ui.Input(page, "ifsc_code", "IFSC code", UiPlacement.At(UiAnchor.TopLeft, 460, 50, 32, 236), contentType: UiContentType.Alphanumeric, characterLimit: 11);
        web.branch_name = ui.Input(page, "branch_name", "Branch", UiPlacement.At(UiAnchor.TopLeft, 460, 50, 32, 294), characterLimit: 100);
        kit.Op(page, nameof(WebServices_MainMenuScript.CallUpdateBankDetailsService), "Save bank details", UiPlacement.At(UiAnchor.TopLeft, 260, 52, 32, 352),
            () => { menu.PlayClickSound(); web.CallUpdateBankDetailsService(); });
        web.paypal_emailId = ui.Input(page, "paypal_emailId", "PayPal e-mail address", UiPlacement.At(UiAnchor.TopLeft, 460, 50, 32, 424),
            contentType: UiContentType.EmailAddress, characterLimit: 254);
        kit.Op(page, nameof(WebServices_MainMenuScript.CallUpdatePaypalEmailService), "Save PayPal", UiPlacement.At(UiAnchor.TopLeft, 260, 48, 32, 480),
            () => { menu.PlayClickSound(); web.CallUpdatePaypalEmailService(); });

        ui.Text(page, "QrTitle", "Payout QR picture", UiPlacement.At(UiAnchor.TopLeft, 440, 34, 560, 80), 24, UiAnchor.Left, MenuKit.Accent);
        var vendor = ui.Input(page, "vendorName", "Vendor name of the payment account", UiPlacement.At(UiAnchor.TopLeft, 460, 50, 560, 120), characterLimit: 100);
        var frame = ui.Panel(page, "QrFrame", UiPlacement.At(UiAnchor.TopLeft, 250, 250, 560, 186), new Color(0, 0, 0, 80), 0.05f).Object;
        // The tint has zero alpha, so the frame looks empty until the tint is changed.
        var qrImage = ui.Image(frame, "playerQRPlaceholder", UiPlacement.Stretch(8, 8, 8, 8), color: new Color(0, 0, 0, 0), preserveAspect: true);
        // Sits on the menu's object, not on this page, so hiding the page doesn't switch it off.
        // It shares the one picker with the profile picture.
        var qr = menu.Object.AddBehaviour<QRManagerScript>(q =>
        {
            q.vendorName = vendor; q.playerQRPlaceholder = qrImage; q.picker = picker; q.mainMenuScript = menu; q.webServices = web;
        });
        kit.Op(page, nameof(QRManagerScript.ChoosePlayerImagePressed), "Choose QR picture", UiPlacement.At(UiAnchor.TopLeft, 200, 52, 830, 186),
            () => { menu.PlayClickSound(); qr.ChoosePlayerImagePressed(); });
        kit.Op(page, nameof(QRManagerScript.LoadQRCode), "Show saved QR", UiPlacement.At(UiAnchor.TopLeft, 200, 52, 830, 250),
            () => { menu.PlayClickSound(); qr.LoadQRCode(); }, UiButtonStyle.Secondary);
        // Runs on each opening of the page, so the picture is looked up again without pressing
        // Show saved QR.
        page.AddBehaviour<OnPageShown>(p => p.shown = qr.LoadImageFromGameDirectory);
        // Looked up through the menu because the withdraw page is built after this one and
        // menu.redeemPage isn't assigned yet.
        kit.Opens(page, "redeemPage", "Back", UiPlacement.At(UiAnchor.BottomRight, 160, 52, -32, -24), () => menu.redeemPage);
        return page;
    }

    /// <summary>
    /// Width is the whole step to the next column, including the gap of 8 that Row takes off the
    /// text.
    /// </summary>
    sealed record Column(string Title, float Width);

    /// <summary>
    /// Makes three lists in the same place, one tab button for each, and a row template that the
    /// list's DataBlockCreator takes as its prefab.
    /// </summary>
    static SceneObject BuildHistory(MenuKit kit, SceneObject canvas, WebServices_MainMenuScript web)
    {
        var ui = kit.Ui;
        var menu = kit.Menu;
        var page = kit.Page(canvas, HistoryPageName, "HISTORY");
        (string Name, string Label, Column[] Columns, Action Load)[] lists =
        [
            ("PaymentHistory", "Deposits", [new("Amount", 170), new("Date", 330), new("Transaction id", 480)], web.GetPaymentTransactionHistory),
            ("AllTransactionHistory", "All movements",
                [new("Amount", 100), new("Type", 140), new("Remarks", 250), new("Ref id", 110), new("Date", 170), new("Balance", 100), new("Withdrawable", 110)],
                web.GetAllGameTransactionHistory),
            ("RedemptionHistory", "Withdrawals", [new("Amount", 120), new("Date", 230), new("State", 140), new("Transaction id", 270), new("Request id", 220)],
                web.CallRedemptionHistoryService),
        ];
        var views = new List<SceneObject>();
        var creators = new List<DataBlockCreator>();
        for (int i = 0; i < lists.Length; i++)
        {
            var (name, label, columns, load) = lists[i];
            var list = ui.ScrollList(page, name + "List", UiPlacement.Stretch(24, 140, 24, 24), spacing: 2);
            list.Content.GetBehaviour<UiLayoutGroup>()!.PaddingTop = 0;
            // The header is part of the scrolled content, above the data rows. It uses the same
            // columns as the template, which keeps titles and values aligned.
            var header = Row(ui, list.Content, "HeaderRow", columns, c => c.Title, new Color(255, 255, 255, 18), MenuKit.Accent);
            // The template hangs under the page, outside the list content, and is made inactive so
            // that its empty cells don't show.
            var template = Row(ui, page, name + "Row", columns, _ => "", new Color(0, 0, 0, 50), UiTheme.Default.TextColor);
            template.SetActive(false);
            var creator = list.Content.AddBehaviour<DataBlockCreator>(d => d.dataBlockPrefab = template);
            creators.Add(creator);
            views.Add(list.Object);
            _ = header;
            if (i > 0) list.Object.SetActive(false);
        }
        (web.dataBlockCreator_PaymentHistory, web.dataBlockCreator_AllTransactionHistory, web.dataBlockCreator_RedemptionHistory) =
            (creators[0], creators[1], creators[2]);
        var tabs = new List<UiButton>();
        for (int i = 0; i < lists.Length; i++)
        {
            // Copied because the handler runs after the loop, when i has reached 3 and would match
            // no view.
            int index = i;
            var load = lists[i].Load;
            tabs.Add(kit.Op(page, "Show" + lists[i].Name, lists[i].Label, UiPlacement.At(UiAnchor.TopLeft, 220, 52, 24 + i * 236, 74), () =>
            {
                menu.PlayClickSound();
                // The list is switched before the load begins, so the chosen table is visible
                // while its data is fetched.
                for (int v = 0; v < views.Count; v++) views[v].SetActive(v == index);
                load();
            }, UiButtonStyle.Secondary));
        }
        // Opening the page shows the deposits afresh.
        page.AddBehaviour<OnPageShown>(p => p.shown = () =>
        {
            for (int v = 0; v < views.Count; v++) views[v].SetActive(v == 0);
            web.GetPaymentTransactionHistory();
        });
        _ = tabs;
        return page;
    }

    /// <summary>A list row: one text per column, side by side.</summary>
    static SceneObject Row(UiBuilder ui, SceneObject parent, string name, Column[] columns, Func<Column, string> text, Color background, Color color)
    {
        // Shared by headers and templates; the text function decides whether the cells hold titles
        // or start empty.
        var row = ui.Panel(parent, name, UiPlacement.TopStrip(34), background).Object;
        row.GetBehaviour<UiRect>()!.SizeDelta = new(0, 34);
        // Cells follow one another from 8. For the deposits they start at 8, 178 and 508 and are
        // 162, 322 and 472 wide.
        float x = 8;
        foreach (var c in columns)
        {
            // The cell's name is its title without spaces, such as Transactionid, so changing a
            // title also renames the object.
            var t = ui.Text(row, c.Title.Replace(" ", ""), text(c), UiPlacement.At(UiAnchor.Left, c.Width - 8, 30, x, 0), 18, UiAnchor.Left, color);
            t.AutoSize = true;
            x += c.Width;
        }
        return row;
    }

    static void BuildProfilePicture(MenuKit kit, PicturePicker picker)
    {
        var ui = kit.Ui;
        var menu = kit.Menu;
        // Throws if the profile page is missing, so a wrong build order shows up at once and not
        // as a missing picture later.
        var page = menu.profilePage ?? throw new InvalidOperationException("the profile page is built first");
        var frame = ui.Panel(page, "PlayerIconFrame", UiPlacement.At(UiAnchor.BottomLeft, 112, 112, 40, -24), new Color(0, 0, 0, 80), 0.1f).Object;
        var icon = ui.Image(frame, "PlayerIcon", UiPlacement.Stretch(4, 4, 4, 4));
        // The manager gets its default picture, icon, picker and menu together, before the button
        // that calls it is made.
        var manager = menu.Object.AddBehaviour<PlayerImageManager>(m =>
        {
            m.placeholderTexture = DefaultPlayerPicture();
            m.playerIconPlaceholders = [icon];
            m.picker = picker;
            m.mainMenuScript = menu;
        });
        kit.Op(page, nameof(PlayerImageManager.ChoosePlayerImagePressed), "Choose picture", UiPlacement.At(UiAnchor.BottomLeft, 220, 52, 172, -54),
            () => { menu.PlayClickSound(); manager.ChoosePlayerImagePressed(); }, UiButtonStyle.Secondary);
    }

    /// <summary>
    /// Makes one picker on a canvas of its own, apart from the menu's canvas, so the QR and profile
    /// scripts can both use it.
    /// </summary>
    static PicturePicker BuildPicker(UiBuilder ui)
    {
        var canvas = ui.Canvas("PicturePickerCanvas", 35).Object;
        // Resolve receives null when there is no GameEnvironment service, and otherwise the
        // PicturesDir option.
        var picker = canvas.AddBehaviour<PicturePicker>(p => p.picturesFolder = PictureFolder.Resolve(ui.World.Services.TryGet<GameEnvironment>()?.Options.PicturesDir));
        var shade = ui.Panel(canvas, "PickerPanel", UiPlacement.Fill, UiPanelStyle.Shade).Object;
        var panel = ui.Panel(shade, "Picker", UiPlacement.Center(1040, 640), UiPanelStyle.Panel).Object;
        // The script's panel is the shade, the parent of the window, so switching it shows or
        // hides the backdrop and the window together.
        picker.panel = shade;
        picker.titleText = ui.Text(panel, "Title", "Choose a picture", UiPlacement.TopStrip(48, 14, 24, 80), UiTextStyle.Heading, UiAnchor.Left);
        picker.titleText.Color = MenuKit.Accent;
        ui.Button(panel, nameof(PicturePicker.Cancel), "X", UiPlacement.At(UiAnchor.TopRight, 52, 52, -14, 12), picker.Cancel, style: UiButtonStyle.Secondary);
        picker.folderText = ui.Text(panel, "Folder", "", UiPlacement.TopStrip(28, 66, 24, 24), 18, UiAnchor.Left, MenuKit.Muted);
        // The bottom margin of 170 leaves room for what is stacked below: the message at 124 to
        // 154, the path field at 68 to 118 and the drop hint at 22 to 52.
        picker.list = ui.ScrollList(panel, "Pictures", UiPlacement.Stretch(20, 100, 20, 170), spacing: 4);
        picker.messageText = ui.Text(panel, "Message", "", UiPlacement.BottomStrip(30, 124, 24, 24), 20, UiAnchor.Left);
        picker.messageText.Wrap = true;
        ui.Text(panel, "PathLabel", "Picture file", UiPlacement.At(UiAnchor.BottomLeft, 160, 40, 24, -72), 20, UiAnchor.Left, MenuKit.Muted);
        picker.pathField = ui.Input(panel, "PicturePath", "/home/you/Pictures/photo.png", UiPlacement.At(UiAnchor.BottomLeft, 620, 50, 180, -68), characterLimit: 4096);
        // Enter in the field and the Open button lead to the same method, so a typed path is
        // handled alike either way.
        picker.pathField.OnSubmit.Add(_ => picker.PickTypedPath());
        ui.Button(panel, nameof(PicturePicker.PickTypedPath), "Open", UiPlacement.At(UiAnchor.BottomLeft, 180, 50, 816, -68), picker.PickTypedPath);
        ui.Text(panel, "DropHint", "You can also drop a PNG or JPEG file on the game window.", UiPlacement.BottomStrip(30, 22, 24, 24), 18, UiAnchor.Left, MenuKit.Muted);
        // Only the shade is hidden. The canvas that carries the picker script stays active, so the
        // script can open the window again.
        shade.SetActive(false);
        return picker;
    }

    /// <summary>The default player picture: a helmet badge in the theme's colours.</summary>
    internal static Texture DefaultPlayerPicture()
    {
        // The figures below are in pixels for this size, so changing it alone would shift the
        // centre but not scale the badge.
        const int size = 128;
        var t = new Texture(size, size);
        var back = new Color(34, 40, 54);
        var accent = MenuKit.Accent;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Offsets from a centre at x 63.5 and y 57.5; the half pixel makes the badge
                // symmetric from left to right.
                float dx = x - size / 2f + 0.5f, dy = y - size / 2f + 6.5f;
                // A circle of radius 44 cut off at row 86, which leaves rows 14 to 85.
                bool helmet = dx * dx + dy * dy < 44 * 44 && y < 86;
                // Rows 51 to 69, from x 34 to the right edge of the circle, so the opening faces
                // right.
                bool visor = helmet && y > 50 && y < 70 && dx > -30;
                // Rows 86 to 99, from x 30 to 97. The circle has the same width at row 85, so the
                // two parts join without a step.
                bool chin = y >= 86 && y < 100 && Math.Abs(dx) < 34;
                // The visor is tested first because its pixels also count as helmet. Pixel (64,
                // 60) gets the dark visor colour, (64, 20) the accent and (5, 5) the background.
                t.SetPixel(x, y, visor ? new Color(20, 24, 34) : helmet || chin ? accent : back);
            }
        return t;
    }
}

/// <summary>Runs an action whenever its page is shown.</summary>
public sealed class OnPageShown : Behaviour, IEnabled
{
    /// <summary>
    /// Read at each enabling, so it may be set or replaced after the behaviour is added. While it
    /// is null, enabling does nothing.
    /// </summary>
    public Action? shown;
    public void OnEnabled() => shown?.Invoke();
}
