/*
 * Creates the element tree for one canvas size and connects it to the components in AppParts.
 * Build is the entry point: it adds elements to the root from back to front through the private
 * builders, then hands the finished pieces to the parts that need several of them. Two lists
 * travel through the builders, one for elements that still need the device scale and one for
 * elements the panel card must surround. Both have to be complete before their Attach calls at the
 * end of Build. The wide layout's pieces are built when the canvas has desktop geometry, and they
 * apply that geometry's own scale themselves.
 */
using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// The screen's layout data: every fixed element, template and picture, built in code and
/// handed to each component by its attach step. Sizes of scaled groups are in design units of the
/// 720-wide layout; the device factor is applied at start. A resize builds it again for the new
/// canvas and hands it to the same components.
/// </summary>
public static class ScreenLayout
{
    /// <summary>
    /// Centre of the export code's board in the group's design units. The copy button is placed
    /// from it as well, so the two move together.
    /// </summary>
    private const float ExportBoardY = -60;

    // The notice's width in design units in a wide window (scaled as the portrait bands are).
    private const float WideNoteWidth = 1100;

    /// <summary>Builds the layout for the root's size under it and hands it over; returns the elements added to the root.</summary>
    public static List<Element> Build(Element root, AppParts p, string versionText)
    {
        // Marks where this build's elements start among the root's children. The return at the end
        // skips this many, which works only while new children are appended and none of the
        // earlier ones is removed meanwhile.
        int before = root.Children.Count;
        // The root's size is in canvas units, while most sizes below are design units. An element
        // added to the scaled list keeps design units for its own size and its children, but its
        // position on an unscaled parent stays in canvas units and needs s by hand. Anything
        // outside that list multiplies its sizes by s here; doing both would scale it twice.
        float w = root.Size.X, h = root.Size.Y;
        float s = AppUIScale.DeviceScale(w, h);
        var scaled = new List<Element>();
        // Elements the white card has to enclose. PanelCards.Fit measures just the listed elements
        // that are active, by their own size and not their children's, so a new panel element that
        // is missing here could stick out of the card.
        var cardMembers = new List<Element>();

        // The canvas part receives the root before its Desktop and Wide are read below; keep that
        // order.
        p.Canvas.Attach(root);
        p.ScrollController.Attach(root);

        // The grid's vertical bar sits under the bands; cells are inserted before it.
        var vbar = Add(root, "GridScrollBar", Vector2.Zero, new Vector2(w * 0.05f, h * 0.6f));
        vbar.Scrollbar = new Scrollbar { Direction = ScrollbarDirection.TopToBottom, Size = 0.1f };
        // Invisible but still a raycast target, so the strip can take the pointer without being
        // seen.
        vbar.Image = new Image { Color = Color.Clear, RaycastTarget = true };
        var vhandle = Add(vbar, "Handle", Vector2.Zero, Vector2.Zero);
        vhandle.Image = new Image { Color = Theme.Accent.WithAlpha(0), CornerRadius = w * 0.015f };
        vbar.Scrollbar.Handle = vhandle;
        p.VerticalBarInit.Attach(vbar);
        p.VerticalBarController.Attach(vbar);

        // What to do on an empty grid, centred between the bands, on the background.
        var hint = Add(root, "EmptyHint", new Vector2(0, -h * 0.05f), new Vector2(620, 200));
        scaled.Add(hint);
        var hintIcon = Add(hint, "Icon", new Vector2(0, 50), new Vector2(Theme.IconSize * 1.5f, Theme.IconSize * 1.5f));
        hintIcon.Image = new Image { Sprite = Icons.PersonIcon() };
        var hintText = Add(hint, "Text", new Vector2(0, -30), new Vector2(620, 80));
        hintText.Text = new Text { Color = Theme.TextBlack, FontSize = Theme.StatusSize, WrapLines = 2 };
        hint.SetActive(false);
        p.Header.Attach(hint);

        // The wide layout's own bars sit over the grid's cells and under every panel and notice.
        var wide = p.Canvas.Desktop is { } desk ? BuildWide(root, p, desk) : default;

        // The dimming layer covers the gallery; the mode bar stays above it so its buttons keep stepping.
        var gray = Add(root, "GrayBoard", Vector2.Zero, new Vector2(w, h));
        gray.Image = new Image { Color = Theme.GrayBoard, RaycastTarget = true };
        // Covers the whole canvas, so it is left out of the tab order; the same goes for the black
        // board below.
        gray.Button = new Button { TabStop = false };
        gray.Button.Click += () => p.GrayBoardController.OnButtonClick();
        gray.SetActive(false);

        // The white card behind the open panel; start-up and every frame fit it to what the panel shows.
        var card = Add(root, "PanelCard", Vector2.Zero, Vector2.Zero);
        card.Image = new Image { Color = Color.White, CornerRadius = Theme.PanelRadius * s, RaycastTarget = true };
        // Starts hidden and without a size. PanelCards.Fit sets its size and position before
        // showing it, and hides it again when no listed element is active.
        card.SetActive(false);

        var black = Add(root, "BlackBoard", Vector2.Zero, new Vector2(w, h));
        black.Image = new Image { Color = Theme.BlackBoard, RaycastTarget = true };
        black.Button = new Button { TabStop = false };
        black.Button.Click += () => p.DisplayChangeController.BlackBoardClick();
        black.SetActive(false);

        // Both bands are added after the dimming layers and the card, so they lie above them. The
        // owner label is kept because the owner panel hands it to OwnerInit together with its own
        // elements.
        var (header, ownerLabel, topButtons) = BuildHeader(root, p, w, h, s, scaled);
        var (footer, escape, underButtons) = BuildFooter(root, p, w, h, s, scaled);

        var hideIcon = BuildOwnerPanel(root, p, h, s, scaled, cardMembers, ownerLabel);
        // Needs the buttons of both bands and the icon from the owner panel, so it can run only
        // after those three builders.
        p.ButtonInit.Attach(topButtons, underButtons, hideIcon);
        // The returned elements are used again by BuildBoardArea, which completes this panel with
        // the board template and the apply button.
        var (contractGroup, boardList, fieldRect) = BuildContractInput(root, p, scaled, cardMembers);
        BuildExportPanel(root, p, scaled, cardMembers);
        BuildColumnControl(root, p, w, s, cardMembers);

        // The notice: light text on a dark pill, readable over any picture, at most two lines.
        // A wide window gives a long notice (a node's error and what to do) room for its two lines.
        float noteWidth = p.Canvas.Wide ? WideNoteWidth : 720 - 2 * Theme.PanelPadding;
        // Added after the panels, so the notice lies over them. It is in the scaled list, so its
        // width counts in design units even in a wide window.
        var note = Add(root, "NoteText", Vector2.Zero, new Vector2(noteWidth, 96));
        note.Text = new Text
        {
            Color = Color.White,
            FontSize = Theme.NoticeSize,
            WrapLines = 2,
            Backdrop = Theme.NoticePill,
            BackdropPadding = 12,
            BackdropRadius = 12,
        };
        scaled.Add(note);

        var status = Add(root, "StatusUI", Vector2.Zero, new Vector2(720, 60));
        // The position is in canvas units, hence the factor s. When PanelCards.Fit is given this
        // element, it moves it to the card's top.
        status.AnchoredPosition = new Vector2(0, 190 * s);
        scaled.Add(status);
        // The four texts share one spot, so two with a value at once would overprint each other.
        // PanelCards.Fit reserves room for a title as soon as any child has text. BoardInit
        // receives them as a plain array, so keep the order.
        Element[] statusTexts =
        [
            StatusText(status, "OwnerStatusText"),
            StatusText(status, "ContractStatusText"),
            StatusText(status, "ImportStatusText"),
            StatusText(status, "ExportCodeStatusText"),
        ];

        // Sits just above the footer. With h = 1280 and s = 1 the footer's top edge is at -640 +
        // 128 = -512 and the text's centre at -488.
        var version = Add(root, "VersionText", new Vector2(0, -h * 0.5f + h * 0.1f + 24 * s), new Vector2(720, 30));
        version.Text = new Text { Color = Color.White, FontSize = Theme.ButtonLabelSize, Backdrop = Theme.NoticePill, BackdropPadding = 6, BackdropRadius = 10 };
        version.SetActive(false);
        scaled.Add(version);
        p.AppVersion.Attach(version, versionText);

        // The cell template and the board template hang under no parent here; they are handed to
        // the parts that use them, so they are not among the elements Build returns.
        BuildCellTemplate(p);
        BuildBoardArea(p, contractGroup, boardList, fieldRect, cardMembers);
        // The last element this method adds to the root itself, so the bar with the close button
        // lies over the dimming layers and the panels.
        var viewBar = BuildViewBar(root, p, h, s, scaled);

        // From here on the finished pieces are handed over. These calls stand last because they
        // take elements from several builders, and cardMembers has to be full by now.
        p.BoardInit.Attach(gray, black, note, statusTexts, card, cardMembers);
        p.HeaderInit.Attach(header, header.Find("Logo")!, footer, escape);
        // The wide layout keeps the portrait bands hidden; its own bars hide themselves while a view is open.
        List<Element> hiddenInViews = wide.Sidebar != null ? [vbar] : [header, footer, vbar];
        // Index 3 is the FULL button, by the order of the array in BuildFooter. Adding or moving a
        // mode button ahead of it would pass the wrong one.
        p.DisplayChangeController.Attach(gray, black, escape, underButtons[3], hiddenInViews, viewBar);
        // Stands after the last builder that adds to the list. The search field docked below is
        // not in it and applies the desktop scale itself.
        p.AppUIScale.Attach(scaled);
        // The sidebar stands for the whole wide layout: BuildWide sets all four members together,
        // and without desktop geometry the default tuple leaves all four null. That is why the top
        // bar and the geometry can be used here without a null check.
        if (wide.Sidebar != null)
        {
            DockSearch(wide.TopBar!, p, p.Canvas.Desktop!.Value.Scale);
        }
        // Called in both layouts; in the portrait one all four arguments are null.
        p.DesktopShell.Attach(wide.Sidebar, wide.TopBar, wide.ExitFull, wide.Undo);
        return root.Children.Skip(before).ToList();
    }

    /// <summary>The sidebar, the top bar, the pill that leaves full screen and the Undo pill of the wide layout.</summary>
    private static (Sidebar? Sidebar, TopBar? TopBar, Element? ExitFull, Element? Undo) BuildWide(Element root, AppParts p, DesktopGeometry d)
    {
        // The desktop geometry's scale, not the device scale used in Build. Sizes here are
        // multiplied at once, so none of these elements may go into the scaled list.
        float s = d.Scale;
        var sidebar = new Sidebar(root, s);
        var topBar = new TopBar(root, d.SidebarW, s);

        // Leaves 12 units free at the top and at the right: the centre is 96 in from the right
        // with a half width of 84, and 30 down with a half height of 18.
        var exit = Add(root, "ExitFullScreen", new Vector2((root.Size.X / 2) - (96 * s), (root.Size.Y / 2) - (30 * s)), new Vector2(168 * s, 36 * s));
        exit.Image = new Image { Color = Theme.NoticePill, CornerRadius = 18 * s, RaycastTarget = true };
        exit.Button = new Button { Tooltip = "Show the sidebar and the bar again (Esc)" };
        var exitText = Add(exit, "Text", Vector2.Zero, new Vector2(160 * s, 30 * s));
        // Small windows must not shrink the text below 13: at s = 0.8, 14 * s would be 11.2, so 13
        // is used. The other labels of the wide layout follow the same rule.
        exitText.Text = new Text { Value = "Exit full screen", Color = Color.White, FontSize = MathF.Max(13, 14 * s) };
        exit.SetActive(false);

        // At the grid's foot, in the middle of the grid area: what was removed, and the way back.
        var content = d.Content;
        // content.Left counts from the window's left edge, but positions on the root count from
        // its centre, so half the root's width is taken off. With a root of 1600 and content from
        // 240 to 1600, the centre is 240 + 680 - 800 = 120. The pill's lower edge ends 18 units
        // above the bottom.
        var undo = Add(root, "UndoPill", new Vector2(content.Left + (content.Width / 2) - (root.Size.X / 2), (-root.Size.Y / 2) + (40 * s)), new Vector2(320 * s, 44 * s));
        undo.Image = new Image { Color = Theme.NoticePill, CornerRadius = 22 * s, RaycastTarget = true };
        // Text and button share the pill's 320 units: the text covers -150 to 50, the button 68 to
        // 152, inside edges at -160 and 160. A longer text width needs a wider pill.
        var undoText = Add(undo, "Text", new Vector2(-50 * s, 0), new Vector2(200 * s, 30 * s));
        undoText.Text = new Text { Color = Color.White, FontSize = MathF.Max(13, 15 * s), Align = TextAlign.Left };
        var undoButton = Add(undo, "UndoButton", new Vector2(110 * s, 0), new Vector2(84 * s, 32 * s));
        undoButton.Image = new Image { Color = Color.White, CornerRadius = 16 * s, RaycastTarget = true };
        undoButton.Button = new Button { Tooltip = "Put it back" };
        var undoLabel = Add(undoButton, "Text", Vector2.Zero, new Vector2(80 * s, 28 * s));
        undoLabel.Text = new Text { Value = "Undo", Color = Theme.Accent, FontSize = MathF.Max(13, 15 * s), Bold = true };
        undo.SetActive(false);
        return (sidebar, topBar, exit, undo);
    }

    /// <summary>The search field of the wide layout: always in the top bar, the count of what it found at its right.</summary>
    private static void DockSearch(TopBar bar, AppParts p, float s)
    {
        var slot = bar.SearchSlot;
        // The slot is split between the field and the count. With w = 500 and s = 1 the field is
        // 404 wide and covers -250 to 154; the count covers 162 to 250, which leaves a gap of 8
        // between them.
        float w = slot.Size.X, h = slot.Size.Y, countW = 96 * s;
        var field = Add(slot, "SearchField", new Vector2(-countW / 2, 0), new Vector2(w - countW, h));
        field.Image = new Image { Color = Color.White, CornerRadius = 6 * s, BorderWidth = MathF.Max(1, 2 * s), BorderColor = Theme.Line, RaycastTarget = true };
        field.Input = new InputField
        {
            Placeholder = "Search name, id, collection, trait",
            TextColor = Theme.TextBlack,
            PlaceholderColor = Theme.SecondaryText,
            FocusedBorderColor = Theme.Accent,
            FontSize = MathF.Max(13, TopBar.TextSize * s),
            CharacterLimit = TokenQuery.MaxLength,
            ShowsClear = true,
        };
        // The query is set again on each change of the text, so there is no confirm step as in the
        // address fields. CharacterLimit above is the query's own maximum length.
        field.Input.ValueChanged += text => p.TokenFinder.SetQuery(text);
        var count = Add(slot, "CountText", new Vector2((w / 2) - (countW / 2) + (4 * s), 0), new Vector2(countW - (8 * s), h));
        count.Text = new Text { Color = Theme.SecondaryText, FontSize = MathF.Max(13, 13 * s), Align = TextAlign.Left, WrapLines = 1 };
        // The count text starts without a value; binding gives the finder the slot, the field and
        // the text to write to. This runs after BuildHeader, and so after FindBar.Build.
        p.TokenFinder.BindDocked(slot, field.Input, count.Text);
    }

    private static (Element Header, Element OwnerLabel, Element[] Buttons) BuildHeader(Element root, AppParts p, float w, float h, float s, List<Element> scaled)
    {
        // Header and footer heights are shares of the canvas height and not design units, so the
        // bands themselves are not in the scaled list, while their labels and buttons are.
        var header = Add(root, "Header", Vector2.Zero, new Vector2(w, h * 0.2f));
        header.Image = new Image { Color = Color.White, RaycastTarget = true };
        // Lies inside the header's lower edge and is at least one unit thick. With h = 1280 and s
        // = 1 its centre is -128 + 0.5, so it fills -128 to -127.
        var line = Add(header, "Line", new Vector2(0, -h * 0.1f + MathF.Max(1, s) / 2), new Vector2(w, MathF.Max(1, s)));
        line.Image = new Image { Color = Theme.Line };

        var logo = Add(header, "Logo", Vector2.Zero, new Vector2(300, 56));
        logo.Text = new Text { Value = "Vitrine", Color = Theme.Accent, FontSize = 40, Bold = true };
        scaled.Add(logo);

        // A fixed share of the band: 100 of 256 above its centre. A canvas 1280 high gives a band
        // of 256 and so y = 100; other heights keep the proportion.
        var ownerLabel = Add(header, "OwnerButtonText", new Vector2(0, h * 0.2f * (100f / 256)), new Vector2(600, 34));
        ownerLabel.Text = new Text { Color = Theme.TextBlack, FontSize = Theme.OwnerLabelSize };
        scaled.Add(ownerLabel);

        // The sprites are read from ButtonInit right here, so they must exist before Build runs.
        var bi = p.ButtonInit;

        var owner = HeaderButton(header, "OwnerButton", bi.OwnerButtonSprite, "WALLET", () => p.Buttons.OwnerButton());
        owner.Button!.Tooltip = "Wallets: add one, switch, copy, update or remove";
        var personal = HeaderButton(header, "ContractButton", bi.ActiveButtonSprite, "SHOW / HIDE", () => p.Buttons.ContractButton());
        personal.Button!.Tooltip = "Show or hide collections for this wallet";
        var common = HeaderButton(header, "CommonContractButton", bi.CopyButtonSprite, "COLLECTIONS", () => p.Buttons.CommonContractButton());
        common.Button!.Tooltip = "Collections: add, find, copy, update or remove";
        // ButtonInit.Attach gets these as a plain array: wallet, show or hide, collections. Keep
        // the order when adding a button.
        Element[] buttons = [owner, personal, common];
        scaled.AddRange(buttons);

        FindBar.Build(header, p, scaled);
        return (header, ownerLabel, buttons);
    }

    private static (Element Footer, Element EscapeHeader, Element[] Buttons) BuildFooter(Element root, AppParts p, float w, float h, float s, List<Element> scaled)
    {
        var footer = Add(root, "Footer", Vector2.Zero, new Vector2(w, h * 0.1f));
        footer.Image = new Image { Color = Color.White, RaycastTarget = true };
        // The mirror of the header's line: it lies inside the footer's upper edge, half its
        // thickness below it.
        var line = Add(footer, "Line", new Vector2(0, h * 0.05f - MathF.Max(1, s) / 2), new Vector2(w, MathF.Max(1, s)));
        line.Image = new Image { Color = Theme.Line };

        // A child of the root and not of the footer, so it can show while the footer is hidden for
        // an open view. It covers the same height as the footer.
        var escape = Add(root, "EscapeHeader", Vector2.Zero, new Vector2(w, h * 0.1f));
        var plate = Add(escape, "Plate", Vector2.Zero, Vector2.Zero);
        plate.Image = new Image { Color = Color.White.WithAlpha(0.92f), CornerRadius = 16 * s };
        escape.SetActive(false);

        var bi = p.ButtonInit;
        var columns = ModeButton(footer, "GridButton", Icons.Columns(), "COLUMNS", () => p.Buttons.GridButton());
        columns.Button!.Tooltip = "Number of columns (Ctrl+wheel, + and −)";
        var down = ModeButton(footer, "ScrollDownButton", Icons.ChevronDown(), "DOWN", () => p.Buttons.ScrollDownButton());
        down.Button!.Tooltip = "Glide to the last picture (End)";
        var up = ModeButton(footer, "ScrollUpButton", Icons.ChevronUp(), "UP", () => p.Buttons.ScrollUpButton());
        up.Button!.Tooltip = "Glide to the first picture (Home)";
        var full = ModeButton(footer, "ScalingButton", bi.ScalingButtonSprite, "FULL", () => p.Buttons.ScalingButton());
        full.Button!.Tooltip = "Pictures only, without the bars (Esc comes back)";
        // Until a camera is found the import button shows the paste code's icon; Buttons swaps it then.
        var export = ModeButton(footer, "ExportButton", bi.TextCodeButtonSprite, "IMPORT", () => p.Buttons.ExportButton());
        // The argument false goes with the paste icon above, the state before a camera is found.
        export.Button!.Tooltip = Buttons.ImportTooltip(false);
        // Build picks the FULL button from this array by its index, 3, so the order must stay in
        // step with it.
        Element[] buttons = [columns, down, up, full, export];
        scaled.AddRange(buttons);
        return (footer, escape, buttons);
    }

    /// <summary>The owner panel; returns the hide pill's icon, which the mode bar paints.</summary>
    private static Image BuildOwnerPanel(Element root, AppParts p, float h, float s, List<Element> scaled, List<Element> cardMembers, Element ownerLabel)
    {
        var oi = p.OwnerInit;
        // The group stays active, and its children are switched on and off one by one. Since the
        // group is in the scaled list, everything inside it is in design units without s.
        var group = Add(root, "OwnerUI", Vector2.Zero, new Vector2(720, 720));
        scaled.Add(group);

        var input = Field(group, "InputOwnerAddress", Vector2.Zero, "terra1… wallet address");
        ConfirmButton(input, "ConfirmButton", p.OwnerController.OnButtonClick);
        input.SetActive(false);

        var hide = Add(group, "AddressHideButton", new Vector2(0, 96), new Vector2(360, 56));
        hide.Image = new Image { Color = Color.White, CornerRadius = 28, RaycastTarget = true };
        hide.Button = new Button { Tooltip = "Hide the address on screen, or show it again" };
        hide.Button.Click += () => p.OwnerAddressHide.OnButtonClick();
        var hideIcon = Add(hide, "Icon", new Vector2(-150, 0), new Vector2(44, 44));
        // Left without a picture here; the image is returned so that Build can pass it to
        // ButtonInit.Attach.
        hideIcon.Image = new Image();
        var hideLabel = Add(hide, "Text", new Vector2(20, 0), new Vector2(290, 40));
        hideLabel.Text = new Text { Value = oi.HideText, Color = Theme.TextBlack, FontSize = Theme.BoardDetailSize };
        hide.SetActive(false);

        var card = Add(group, "OwnerImage", Vector2.Zero, new Vector2(600, 100));
        card.Image = new Image { Color = Color.White, CornerRadius = Theme.PanelRadius, RaycastTarget = true };
        card.Button = new Button();
        // One press runs both handlers, copy first and then update, so each of them has to decide
        // for itself whether it applies.
        card.Button.Click += () =>
        {
            p.OwnerCopy.OnButtonClick();
            p.OwnerUpdate.OnButtonClick();
        };
        var shortText = Add(card, "OwnerShortAddressText", Vector2.Zero, new Vector2(420, 50));
        shortText.Text = new Text { Color = Theme.TextBlack, FontSize = Theme.BoardNameSize, Bold = true };
        // Shares its centre with the short address and starts hidden; the two would overprint each
        // other if both were shown.
        var longText = Add(card, "OwnerLongAddressText", Vector2.Zero, new Vector2(600, 30));
        longText.Text = new Text { Color = Theme.TextBlack, FontSize = 12 };
        longText.SetActive(false);
        var copyMark = Add(card, "CopyImage", new Vector2(240, 0), Icons.DesignSize);
        copyMark.Image = new Image { Sprite = p.ButtonInit.CopyButtonSprite };
        var updateMark = Add(card, "UpdateImage", new Vector2(240, 0), Icons.DesignSize);
        updateMark.Image = new Image { Sprite = p.ButtonInit.UpdateButtonSprite };
        updateMark.SetActive(false);
        // Lies at the card's right end, where the copy and update marks also sit, so just one of
        // the three should show at a time.
        var delete = Add(card, "DeleteButton", new Vector2(220, 0), new Vector2(120, 56));
        delete.Image = new Image { Color = Color.White, CornerRadius = 12, BorderWidth = 2, BorderColor = Theme.Accent, RaycastTarget = true };
        delete.Button = new Button();
        delete.Button.Click += () => p.OwnerDeleteToggle.OnButtonClick();
        var deleteLabel = Add(delete, "Text", Vector2.Zero, new Vector2(110, 40));
        deleteLabel.Text = new Text { Value = "DELETE", Color = Theme.TextBlack, FontSize = Theme.ButtonLabelSize, Bold = true };
        delete.SetActive(false);
        p.OwnerDeleteToggle.Attach(delete);
        card.SetActive(false);

        var picker = Add(group, "SetOwnerScrollbar", Vector2.Zero, new Vector2(600, 40));
        picker.Image = new Image { Color = Color.White.WithAlpha(0.9f), CornerRadius = 20, RaycastTarget = true };
        // Size is the handle's share of the track, so 1 makes it fill the whole bar until the
        // picker is set up for real choices.
        picker.Scrollbar = new Scrollbar { Direction = ScrollbarDirection.LeftToRight, NumberOfSteps = 0, Size = 1 };
        var handle = Add(picker, "Handle", Vector2.Zero, Vector2.Zero);
        handle.Image = new Image { Color = Theme.Accent, CornerRadius = 20 };
        picker.Scrollbar.Handle = handle;
        picker.SetActive(false);

        // The confirm of a marked deletion sits below the picker, wherever start-up puts it.
        float pickerY = -h * 0.25f / s;
        // pickerY divides by s because the group is scaled by it later. With h = 1920 and s = 1.5
        // it is -480 / 1.5 = -320; the button then sits at -400 in the group, which is -600 on the
        // canvas.
        var decision = Add(group, "OwnerDeleteDecisionButton", new Vector2(0, pickerY - 80), new Vector2(300, 64));
        decision.Image = new Image { Color = Theme.Accent, CornerRadius = 14, RaycastTarget = true };
        decision.Button = new Button();
        decision.Button.Click += () => p.OwnerEditDecisionButton.OnButtonClick();
        var decisionLabel = Add(decision, "Text", Vector2.Zero, new Vector2(280, 44));
        decisionLabel.Text = new Text { Value = "DELETE OWNER", Color = Color.White, FontSize = Theme.ButtonLabelSize, Bold = true };
        decision.SetActive(false);
        p.OwnerEditDecisionButton.Attach(decision);
        oi.Attach(ownerLabel, input, hide, hideLabel, card, picker);
        // Each top-level element of the panel is listed, hidden ones too, because the card skips
        // what is inactive. Labels and marks inside them are left out.
        cardMembers.AddRange([input, hide, card, picker, decision]);
        return hideIcon.Image;
    }

    /// <summary>The collection field over the board list; returns the group, the list and the field's place.</summary>
    private static (Element Group, Element BoardList, Element FieldRect) BuildContractInput(Element root, AppParts p, List<Element> scaled, List<Element> cardMembers)
    {
        var group = Add(root, "ContractUI", Vector2.Zero, new Vector2(720, 720));
        scaled.Add(group);
        // The board list hangs below the input; boards are drawn under the input when scrolled up to it.
        var list = Add(group, "BoardList", Vector2.Zero, new Vector2(720, 720));
        // An inactive element without a picture: it draws nothing and only marks the strip that
        // BoardStack is given as the field's place.
        var field = Add(group, "FieldRect", Vector2.Zero, new Vector2(720, 100));
        field.SetActive(false);
        var input = Field(group, "InputContractAddress", Vector2.Zero, "terra1… collection address");
        ConfirmButton(input, "LoadButton", p.BoardStack.OnButtonClick);
        input.Input!.UserEdited += _ => p.BoardStack.NameCheck();
        // The chain knows what the wallet holds: one press enters every collection found, no address typed.
        // It sits in the field beside the confirm button, so the card keeps its size.
        var find = Add(input, "FindButton", new Vector2(178, 0), new Vector2(96, 56));
        find.Image = new Image { Color = Theme.Accent, CornerRadius = 12, RaycastTarget = true };
        find.Button = new Button();
        // A method group takes the part as it is now, while the lambdas elsewhere look it up at
        // each click. CollectionFinder must therefore be set on p before Build runs; the same
        // holds for the handlers passed to ConfirmButton.
        find.Button.Click += p.CollectionFinder.OnButtonClick;
        var findLabel = Add(find, "Text", Vector2.Zero, new Vector2(88, 40));
        findLabel.Text = new Text { Value = "FIND", Color = Color.White, FontSize = Theme.ButtonLabelSize, Bold = true };
        // Replaces the inset set by Field, since two buttons stand here. The find button starts at
        // 178 - 48 = 130 and the text area ends at 300 - 176 = 124, so typed text stops 6 units
        // before it.
        input.Input!.TrailingInset = 176;
        input.SetActive(false);
        p.CollectionRegistry.Attach(input, p.ButtonInit.ActiveButtonSprite, Icons.EyeClosed());
        cardMembers.Add(input);
        return (group, list, field);
    }

    private static void BuildExportPanel(Element root, AppParts p, List<Element> scaled, List<Element> cardMembers)
    {
        // The board's size comes from ExportInit, and the QR picture and the copy button follow
        // it.
        var ei = p.ExportInit;
        var group = Add(root, "ExportUI", Vector2.Zero, new Vector2(720, 720));
        scaled.Add(group);

        // The code sits low enough that the panel's title stays clear of the notice above it.
        var board = Add(group, "TextBord", new Vector2(0, ExportBoardY), new Vector2(ei.BoardWidth, ei.BoardHeight));
        board.Image = new Image { Color = Color.White, CornerRadius = Theme.PanelRadius };
        var code = Add(board, "OutputExportCodeText", Vector2.Zero, new Vector2(360, 360));
        code.Text = new Text { Color = Theme.TextBlack, FontSize = Theme.ButtonLabelSize };
        // Covers the whole board and is added after the code text, so the text can be seen only
        // once this picture is out of the way.
        var qr = Add(board, "QRCodeImage", Vector2.Zero, new Vector2(ei.BoardWidth, ei.BoardHeight));
        qr.Image = new Image { Color = Color.White, RaycastTarget = true };
        qr.Button = new Button { Tooltip = "Show the code as text" };
        qr.Button.Click += () => p.QRCodeGenerator.OnButtonClick();
        board.SetActive(false);
        p.QRCodeGenerator.Attach(group, qr);

        var input = Field(group, "InputExportCode", Vector2.Zero, "Paste an export code");
        // Codes of many collections run to tens of kilobytes; a paste keeps them whole.
        input.Input!.CharacterLimit = PasteLimit.FieldLimit;
        // Both the button and Enter lead to ExportController. The character limit raised above
        // replaces the short one that Field sets for addresses.
        ConfirmButton(input, "ConfirmButton", p.ExportController.OnButtonClick);
        input.SetActive(false);

        // Its radius is half its side, which makes it round. Its top edge at -52 stays 16 units
        // below the input, whose lower edge is at -36.
        var camera = Add(group, "CameraStartButton", new Vector2(0, -100), new Vector2(96, 96));
        camera.Image = new Image { Color = Color.White, CornerRadius = 48, RaycastTarget = true };
        camera.Button = new Button { Tooltip = "Scan a QR code with the camera" };
        camera.Button.Click += () => p.QRCodeReader.OnButtonClick();
        var cameraIcon = Add(camera, "Icon", Vector2.Zero, Icons.DesignSize);
        cameraIcon.Image = new Image { Sprite = p.ButtonInit.CameraButtonSprite };
        camera.SetActive(false);

        // The centre lies 56 below the board's lower edge, which leaves a gap of 24 above the 64
        // high button. With a board height of 400 the edge is at -260 and the button's top at
        // -284.
        var copy = Add(group, "CopyButton", new Vector2(0, ExportBoardY - ei.BoardHeight / 2 - 56), new Vector2(240, 64));
        copy.Image = new Image { Color = Theme.Accent, CornerRadius = 14, RaycastTarget = true };
        copy.Button = new Button();
        copy.Button.Click += () => p.ExportCodeCopy.OnButtonClick();
        var copyLabel = Add(copy, "Text", Vector2.Zero, new Vector2(220, 44));
        copyLabel.Text = new Text { Value = "COPY", Color = Color.White, FontSize = Theme.ButtonLabelSize, Bold = true };
        copy.SetActive(false);
        ei.Attach(board, code, input, camera, copy);

        // The camera picture and the last decoded text of a scan.
        var camView = Add(root, "WebcamDisplay", Vector2.Zero, new Vector2(400, 400));
        // Dark until the camera's first picture arrives, with a line that says what to do: never a blank square.
        camView.Image = new Image { Color = Color.White };
        // Covers the camera view completely. It is not passed to the reader on its own, so code
        // that hides it has to reach it through camView's children; keep its name.
        var waiting = Add(camView, "Waiting", Vector2.Zero, new Vector2(400, 400));
        waiting.Image = new Image { Color = Theme.BlackBoard, CornerRadius = Theme.PanelRadius };
        var waitingText = Add(waiting, "Text", Vector2.Zero, new Vector2(360, 80));
        waitingText.Text = new Text { Value = "Hold a QR code up to the camera", Color = Color.White, FontSize = Theme.StatusSize, WrapLines = 2 };
        camView.SetActive(false);
        // Below the picture: the view ends at -200 and this line starts at -215.
        var result = Add(camView, "ResultText", new Vector2(0, -230), new Vector2(700, 30));
        result.Text = new Text { Color = Color.White, FontSize = Theme.ButtonLabelSize, WrapLines = 1, Backdrop = Theme.NoticePill, BackdropPadding = 6, BackdropRadius = 10 };
        p.QRCodeReader.Attach(camView, result);
        cardMembers.AddRange([board, input, camera, copy, camView]);
    }

    private static void BuildColumnControl(Element root, AppParts p, float w, float s, List<Element> cardMembers)
    {
        // Multiplies by s itself and stays out of the scaled list, because its width follows the
        // canvas and not the 720-wide design.
        var bar = Add(root, "SetGridScrollbar", Vector2.Zero, new Vector2(w * 0.8f, 44 * s));
        bar.Image = new Image { Color = Color.White, CornerRadius = 22 * s, RaycastTarget = true };
        // Six positions, with a handle one sixth of the track long; change the two numbers
        // together.
        bar.Scrollbar = new Scrollbar { Direction = ScrollbarDirection.LeftToRight, NumberOfSteps = 6, Size = 1f / 6 };
        var handle = Add(bar, "Handle", Vector2.Zero, Vector2.Zero);
        handle.Image = new Image { Color = Theme.Accent, CornerRadius = 22 * s };
        bar.Scrollbar.Handle = handle;
        var bubble = Add(bar, "GridValueImage", new Vector2(0, 64 * s), new Vector2(64 * s, 56 * s));
        bubble.Image = new Image { Color = Theme.Accent, CornerRadius = 14 * s };
        var text = Add(bubble, "GridValueText", Vector2.Zero, new Vector2(60 * s, 50 * s));
        text.Text = new Text { Color = Color.White, FontSize = 28 * s, Bold = true };
        bar.SetActive(false);
        p.GridChangeController.Attach(bar, bubble, text);
        // The bubble is a child of the bar but is listed too, because it rises above it: the bar
        // ends at 22 * s and the bubble reaches from 36 * s to 92 * s. The text lies inside the
        // bubble and needs no entry.
        cardMembers.AddRange([bar, bubble]);
    }

    private static Element BuildViewBar(Element root, AppParts p, float h, float s, List<Element> scaled)
    {
        // Touches the top edge of the canvas: the bar is 112 high and its centre is 56 * s below
        // that edge. The position carries s because only the bar's size and contents are scaled
        // later.
        var bar = Add(root, "ViewBar", new Vector2(0, h / 2 - 56 * s), new Vector2(720, 112));
        scaled.Add(bar);
        // Centred on the bar; the width keeps clear of the close button at the right end on both sides.
        var title = Add(bar, "Title", new Vector2(0, 18), new Vector2(480, 36));
        title.Text = new Text { Color = Color.White, FontSize = Theme.BoardNameSize, Bold = true, WrapLines = 1 };
        // The title narrows the grid to the collection it names.
        title.Image = new Image { Color = Color.Clear, RaycastTarget = true };
        // The clear image above gives the text an area that takes the pointer, so the title can be
        // pressed.
        title.Button = new Button();
        title.Button.Click += p.TokenFinder.OnlyShownCollection;
        var place = Add(bar, "Place", new Vector2(0, -20), new Vector2(480, 30));
        place.Text = new Text { Color = Color.White, FontSize = Theme.StatusSize };
        var close = Add(bar, "CloseButton", new Vector2(300, 0), new Vector2(72, 72));
        close.Image = new Image { Color = Color.White, CornerRadius = 36, RaycastTarget = true };
        close.Button = new Button { Tooltip = "Back to the grid (Esc)" };
        // The same handler as a press on the black board, so both ways of closing a view take one
        // path.
        close.Button.Click += () => p.DisplayChangeController.BlackBoardClick();
        var cross = Add(close, "Icon", Vector2.Zero, new Vector2(48, 48));
        cross.Image = new Image { Sprite = p.ButtonInit.FalseButtonSprite };
        bar.SetActive(false);
        return bar;
    }

    private static void BuildCellTemplate(AppParts p)
    {
        // A template whose size of 100 is a starting value. It is built with new Element and not
        // under the root.
        var cell = new Element("Cell") { Size = new Vector2(100, 100) };
        cell.Button = new Button { TabStop = false };
        var image = Add(cell, "Image", Vector2.Zero, new Vector2(100, 100));
        image.Image = new Image { Color = Theme.Line, RaycastTarget = true };
        // This text and the one below have no size and are inactive, so they can carry a string
        // for the cell but never show it.
        var contract = Add(cell, "ContractAddressText", Vector2.Zero, Vector2.Zero);
        contract.Text = new Text();
        contract.SetActive(false);
        var path = Add(cell, "ImageFilePathText", Vector2.Zero, Vector2.Zero);
        path.Text = new Text();
        path.SetActive(false);
        cell.AddBehaviour(new AnimatedImage(isPlayer: true) { Parts = p });
        cell.AddBehaviour(new DisplayChangeClick { Parts = p });
        // Both parts receive the same template object, not one each, so a change to it concerns
        // the grid and the opened view alike.
        p.GridInit.Attach(cell);
        p.DisplayChangeInit.Attach(cell);
    }

    private static void BuildBoardArea(AppParts p, Element contractGroup, Element boardList, Element fieldRect, List<Element> cardMembers)
    {
        // The height is read from BoardStack before its Attach call below, so it has to be valid
        // by then.
        var board = new Element("Board") { Size = new Vector2(680, p.BoardStack.BoardHeight) };
        board.Image = new Image { Color = Color.White, CornerRadius = 12, RaycastTarget = true };
        board.Button = new Button();
        var icon = Add(board, "IconImage", new Vector2(-300, 0), new Vector2(64, 64));
        icon.Image = new Image { Color = Theme.Line, CornerRadius = 8, RaycastTarget = true };
        // A tap on a board's icon makes that collection's grid cells blink.
        icon.Button = new Button { TabStop = false };
        icon.AddBehaviour(new CollectionBlink { Parts = p });
        // Name and address cover -250 to 200. They clear the icon, which ends at -268, and the
        // amount, which starts at 215; widening either text needs room on one of these sides.
        var name = Add(board, "CollectionNameText", new Vector2(-25, 14), new Vector2(450, 34));
        name.Text = new Text { Color = Theme.TextBlack, FontSize = Theme.BoardNameSize, Align = TextAlign.Left, WrapLines = 1 };
        var address = Add(board, "ContractAddressText", new Vector2(-25, -20), new Vector2(450, 24));
        address.Text = new Text { Color = Theme.SecondaryText, FontSize = Theme.BoardDetailSize, Align = TextAlign.Left, WrapLines = 1 };
        var amount = Add(board, "AmountText", new Vector2(270, 18), new Vector2(110, 28));
        amount.Text = new Text { Color = Theme.TextBlack, FontSize = Theme.BoardDetailSize, Align = TextAlign.Right };
        // Shares the lower right corner with the three marks below. All four start hidden, so that
        // the panel's current mode can show the one it needs.
        var delete = Add(board, "DeleteButton", new Vector2(275, -14), new Vector2(100, 40));
        delete.Image = new Image { Color = Color.White, CornerRadius = 10, BorderWidth = 2, BorderColor = Theme.Accent, RaycastTarget = true };
        delete.Button = new Button();
        var deleteLabel = Add(delete, "Text", Vector2.Zero, new Vector2(96, 30));
        deleteLabel.Text = new Text { Value = "DELETE", Color = Theme.TextBlack, FontSize = Theme.ButtonLabelSize, Bold = true };
        delete.SetActive(false);
        // The marks differ only in name and picture, and the name is what tells them apart among
        // the board's children.
        foreach (var (markerName, sprite) in new[] { ("CopyImage", p.ButtonInit.CopyButtonSprite), ("ActiveImage", p.ButtonInit.ActiveButtonSprite), ("UpdateImage", p.ButtonInit.UpdateButtonSprite) })
        {
            var marker = Add(board, markerName, new Vector2(300, -14), new Vector2(40, 40));
            marker.Image = new Image { Sprite = sprite };
            marker.SetActive(false);
        }
        board.AddBehaviour(new ShowHideToggle { Parts = p });
        board.AddBehaviour(new DeleteMarkToggle { Parts = p });
        board.AddBehaviour(new ContractCopy { Parts = p });
        board.AddBehaviour(new ContractUpdate { Parts = p });
        board.AddBehaviour(new BoardPress { Parts = p });
        p.BoardStack.Attach(boardList, fieldRect, board);

        // Sits above the address field: the button's lower edge is at 70 and the field's upper
        // edge at 36. Being added to the group after the board list, it lies over boards that
        // scroll past.
        var decision = Add(contractGroup, "BoardDecisionButton", new Vector2(0, 100), new Vector2(260, 60));
        decision.Image = new Image { Color = Theme.Accent, CornerRadius = 14, RaycastTarget = true };
        decision.Button = new Button();
        decision.Button.Click += () => p.BoardDecisionButton.OnButtonClick();
        var label = Add(decision, "Text", Vector2.Zero, new Vector2(240, 40));
        label.Text = new Text { Value = "APPLY", Color = Color.White, FontSize = Theme.ButtonLabelSize, Bold = true };
        decision.SetActive(false);
        p.BoardDecisionButton.Attach(decision);
        cardMembers.Add(decision);
    }

    private static Element StatusText(Element parent, string name)
    {
        var e = Add(parent, name, Vector2.Zero, new Vector2(700, 40));
        e.Text = new Text { Color = Theme.TextBlack, FontSize = Theme.StatusSize, Bold = true };
        return e;
    }

    private static Element ModeButton(Element parent, string name, Sprite icon, string label, Action onClick)
    {
        // Created at the parent's centre; the callers collect these buttons for ButtonInit.Attach.
        // The size is in design units, so callers must also add the button to the scaled list.
        var b = Add(parent, name, Vector2.Zero, new Vector2(Theme.IconSize, Theme.IconSize));
        b.Image = new Image { Sprite = icon, RaycastTarget = true };
        b.Button = new Button();
        b.Button.Click += onClick;
        // The label tucks under the icon's drawn strokes so it stays inside the bands.
        var text = Add(b, "Text", new Vector2(0, -42), new Vector2(170, 24));
        text.Text = new Text { Value = label, Color = Theme.TextBlack, FontSize = Theme.ButtonLabelSize };
        return b;
    }

    /// <summary>
    /// A header button: its fixed name under the icon, and while its panel is open a second line
    /// naming the state and an accent wash over icon and labels.
    /// </summary>
    private static Element HeaderButton(Element parent, string name, Sprite icon, string label, Action onClick)
    {
        var b = ModeButton(parent, name, icon, label, onClick);
        // Relies on ModeButton naming its label "Text"; renaming it there would make this fail
        // with a null reference.
        b.Find("Text")!.Text!.Bold = true;
        // Directly below the name: that line covers -54 to -30 and this one -78 to -54.
        var sub = Add(b, "SubText", new Vector2(0, -66), new Vector2(200, 24));
        sub.Text = new Text { Color = Theme.Accent, FontSize = Theme.ButtonLabelSize };
        sub.SetActive(false);
        // Reaches down to -80, so it also covers the second line. It is added last and lies over
        // icon and labels, which show through because it is just a tenth opaque.
        var wash = Add(b, "Highlight", new Vector2(0, -22), new Vector2(200, 116));
        wash.Image = new Image { Color = Theme.Accent.WithAlpha(0.1f), CornerRadius = 16 };
        wash.SetActive(false);
        return b;
    }

    /// <summary>The confirm button at the right end of a field; Enter in the field does the same.</summary>
    private static void ConfirmButton(Element field, string name, Action confirm)
    {
        // 300 is half the width Field gives and 36 half its height, so the button is centred in
        // the square at the right end, with 6 units free around it. A change to Field's size has
        // to be repeated here.
        var ok = Add(field, name, new Vector2(300 - 36, 0), new Vector2(60, 60));
        ok.Image = new Image { Sprite = Icons.Confirm(), RaycastTarget = true };
        ok.Button = new Button { Tooltip = "Confirm (Enter)" };
        ok.Button.Click += confirm;
        // Enter runs the same action as the button; the submitted text is ignored, so the handler
        // must read the field itself. The field must have an Input, as those made by Field do.
        field.Input!.Submit += _ => confirm();
    }

    private static Element Field(Element parent, string name, Vector2 pos, string placeholder)
    {
        // Defaults suited to one address. Callers with other needs overwrite CharacterLimit or
        // TrailingInset on the returned element's Input.
        var e = Add(parent, name, pos, new Vector2(600, 72));
        e.Image = new Image { Color = Color.White, CornerRadius = 12, BorderWidth = 2, BorderColor = Theme.Line, RaycastTarget = true };
        e.Input = new InputField
        {
            Placeholder = placeholder,
            TextColor = Theme.TextBlack,
            PlaceholderColor = Theme.SecondaryText,
            FocusedBorderColor = Theme.Accent,
            FontSize = 24,
            CharacterLimit = 200,
            // The confirm button's width, so typed text never runs under it.
            TrailingInset = 64,
            ShowsClear = true,
        };
        return e;
    }

    /// <summary>
    /// Positions are the offset from the parent's centre to the child's centre, with y growing
    /// upwards, the opposite of the icons' drawing space.
    /// </summary>
    private static Element Add(Element parent, string name, Vector2 pos, Vector2 size) => parent.AddChild(name, pos, size);
}
