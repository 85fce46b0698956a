using Resonanz.App.Display;
using Resonanz.App.Shell;
using Resonanz.Engine.Backend;
using Resonanz.Engine.Scene;
using Resonanz.Engine.UI;

namespace Resonanz.App.Review;

/// <summary>
/// Builds the review scene "Viewer" on the start screen's dusk: the statistics overview (a bar chart
/// of the recent sessions with its two dropdowns) that it opens on, the recording viewer (signal and
/// coherence charts, the session summary, the two sliders and the button bar) and the file list.
/// Landscape puts the summary right of the charts; portrait stacks charts, sliders and summary.
/// </summary>
public static class ViewerSceneBuilder
{
    /// <summary>Distance of the panels from the window's edges and from each other.</summary>
    public const float Margin = 16;

    /// <summary>Height of the recording view's button bar (one row; portrait adds the header row).</summary>
    public const float BarHeight = 60;

    /// <summary>Width the landscape button bar's four buttons and gaps take from a row.</summary>
    private const float LandscapeButtonsWidth = 404 + 416 + 8;

    /// <summary>The overview's way back to the start screen, left of its title.</summary>
    private const float StartButtonWidth = 120;

    /// <summary>Room the overview's title keeps beside its two dropdowns.</summary>
    private const float MinTitleWidth = 230;

    /// <summary>The coherence panel's caption and three legend lines.</summary>
    private const float MinCoherenceHeight = 122;

    /// <summary>The heart-rate caption with the min/max line under it.</summary>
    private const float HeartRateRowHeight = 64;

    /// <summary>Narrowest room the recording's header is put between the buttons in.</summary>
    private const float MinHeaderWidth = 340;

    /// <summary>Width of the caption column left of each plot.</summary>
    public const float CaptionColumn = 176;

    private static readonly Color SkyColor = Color.FromHex("0B1634");

    /// <summary>The three coherence series (Okabe–Ito colours: sky blue, reddish purple, orange).</summary>
    public static readonly Color CohPfColor = Color.FromHex("56B4E9");
    public static readonly Color CohPaColor = Color.FromHex("CC79A7");
    public static readonly Color CohGoldColor = Color.FromHex("E69F00");

    public static void Build(Host host, AppServices services)
    {
        host.ClearColor = SkyColor;
        host.Build(() => Lay(host, services));
    }

    private static void Lay(Host host, AppServices services)
    {
        new GameObject(host, "Sky").AddComponent<DuskSky>();
        var canvas = UIBuilder.Canvas(host);
        string dataFolder = services.Folders.DataFolder;

        var review = UIBuilder.Object(canvas, "Review");
        var panelOV = UIBuilder.Object(review, "PanelOV");
        var recButtons = UIBuilder.Panel(review, "RecButtons", UITheme.Panel, 0).gameObject;
        var chartPanel1 = UIBuilder.Object(review, "ChartPanel1");
        var chartPanel2 = UIBuilder.Object(review, "ChartPanel2");

        // ---- recording view: charts ----
        var signals = ChartBuilder.Panel(chartPanel1, "SignalsPanel");
        var (hrRow, hrPlot) = PlotRow(signals, "HeartRate", ReviewTexts.PlotHeartRate, ChartStyle.HeartRate);
        var (ampRow, ampPlot) = PlotRow(signals, "Amplitude", ReviewTexts.PlotAmplitude, ChartStyle.PulseAmplitude);
        var (pacerRow, pacerPlot) = PlotRow(signals, "Pacer", ReviewTexts.PlotPacer, ChartStyle.Pacer);
        var txtMin = BoundLabel(hrRow, "txtMin", ReviewTexts.Min, 0);
        var txtMax = BoundLabel(hrRow, "txtMax", ReviewTexts.Max, 1);
        // The heart-rate caption ends above its min/max line.
        hrRow.Children.First(c => c.name == "HeartRateCaption").GetComponent<RectTransform>()!
            .Set(new(0, 0), new(0, 1), new(14, 8), new(CaptionColumn - 8, -32));
        var summary = SummaryPanel.Create(chartPanel1);

        var coherence = ChartBuilder.Panel(chartPanel2, "CoherencePanel");
        var cohCaption = ShellUI.Text(coherence, "Caption", ReviewTexts.PlotCoherence, ChartStyle.CaptionSize);
        cohCaption.rectTransform.Set(new(0, 0), new(0, 0), new(14, 8), new(CaptionColumn, 8 + ChartStyle.CaptionRow));
        Legend(coherence, "LegendPf", ReviewTexts.LegendPf, CohPfColor, 0);
        Legend(coherence, "LegendPa", ReviewTexts.LegendPa, CohPaColor, 1);
        Legend(coherence, "LegendGold", ReviewTexts.LegendGold, CohGoldColor, 2);
        var cohArea = UIBuilder.Object(coherence, "Plots");
        cohArea.GetComponent<RectTransform>()!.Set(new(0, 0), new(1, 1), new(CaptionColumn, 10), new(-14, -10));
        var cohPf = Plot(cohArea, "CohPf", CohPfColor);
        var cohPa = Plot(cohArea, "CohPa", CohPaColor);
        var cohGold = Plot(cohArea, "CohGold", CohGoldColor);
        var txtMaxCoh = UIBuilder.Label(coherence, "txtMaxCoh", "", ChartStyle.NumberSize, TextAnchor.UpperRight);
        txtMaxCoh.color = ChartStyle.MutedText;
        txtMaxCoh.rectTransform.Set(new(0, 0), new(0, 0), new(CaptionColumn - 60, 6), new(CaptionColumn - 10, 30));
        var txtMinCoh = UIBuilder.Label(coherence, "txtMinCoh", "", ChartStyle.NumberSize, TextAnchor.LowerRight);
        txtMinCoh.color = ChartStyle.MutedText;
        txtMinCoh.rectTransform.Set(new(0, 1), new(0, 1), new(CaptionColumn - 60, -30), new(CaptionColumn - 10, -6));

        var sliders = ChartBuilder.Panel(chartPanel2, "SliderPanel");
        var textVisible = UIBuilder.Label(sliders, "textVisibleValues", "", UITheme.SmallSize);
        var sliderVisible = UIBuilder.Slider(sliders, "sliderVisibleValues", 0, 0, 0, wholeNumbers: true);
        var textFirst = UIBuilder.Label(sliders, "textFirstValue", "", UITheme.SmallSize);
        var sliderFirst = UIBuilder.Slider(sliders, "sliderFirstValue", 0, 0, 0, wholeNumbers: true);

        // ---- recording view: button bar ----
        var canvasScript = review.AddComponent<RecordingsCanvas>();
        var toOverview = ShellUI.Button(recButtons, "Overview", ReviewTexts.Overview, canvasScript.OnBackButtonPushed);
        var openFromRecording = ShellUI.Button(recButtons, "OpenRecording", ReviewTexts.OpenRecording, canvasScript.OnLoadRecordingButtonPushed);
        var export = ShellUI.Button(recButtons, "Export", ReviewTexts.Export, canvasScript.OnExportButtonPushed);
        var liveFromRecording = ShellUI.Button(recButtons, "LiveFromRecording", ReviewTexts.LiveSession, canvasScript.OnExerciseButtonPushed);
        var header = UIBuilder.Label(recButtons, "RecHeader", "", UITheme.LabelSize, TextAnchor.MiddleCenter);
        header.bold = true;
        header.shrinkToFit = true;

        // Over the charts: loading progress, a failed load, where an export went.
        var statusBox = UIBuilder.Panel(review, "StatusBox", ShellUI.PanelRim, UITheme.CornerRadius + 2);
        statusBox.raycastTarget = false;
        var statusFace = UIBuilder.Panel(statusBox.gameObject, "Face", ShellUI.ModalPanel, UITheme.CornerRadius + 1);
        statusFace.raycastTarget = false;
        statusFace.rectTransform.Stretch(1.5f);
        var status = UIBuilder.Label(statusBox.gameObject, "Status", "", UITheme.LabelSize, TextAnchor.MiddleCenter);
        status.wrap = true;
        status.rectTransform.Stretch(14);
        statusBox.gameObject.SetActive(false);

        // ---- overview ----
        var toStart = ShellUI.Button(panelOV, "StartScreen", ReviewTexts.StartScreen, canvasScript.OnStartScreenButtonPushed);
        var ovTitle = ShellUI.Text(panelOV, "OverviewTitle", ReviewTexts.Title, UITheme.HeadingSize);
        ovTitle.bold = true;
        ovTitle.shrinkToFit = true;
        var dropdown1 = Options(panelOV, "Dropdown1", host, ReviewTexts.CoherenceOptions);
        var dropdown2 = Options(panelOV, "Dropdown2", host, ReviewTexts.StatisticOptions);
        var chartPanel = ChartBuilder.Panel(panelOV, "OverviewChart");
        var group = UIBuilder.Label(chartPanel, "GroupTitle", "", UITheme.LabelSize, TextAnchor.MiddleCenter);
        group.rectTransform.Set(new(0, 0), new(1, 0), new(16, 8), new(-16, 44));
        var chartObject = UIBuilder.Object(chartPanel, "Chart");
        chartObject.GetComponent<RectTransform>()!.Set(new(0, 0), new(1, 1), new(16, 48), new(-16, -58));
        var chart = chartObject.AddComponent<BarChart>();
        chart.showCategoryLabels = false;
        chart.showGroupLabels = false;
        chart.maxValue = 100;
        chart.barGap = 0.3f;
        var dates = new Label[FillOV.BarCount];
        var times = new Label[FillOV.BarCount];
        for (int i = 0; i < FillOV.BarCount; i++)
        {
            float x0 = (float)i / FillOV.BarCount, x1 = (float)(i + 1) / FillOV.BarCount;
            dates[i] = UIBuilder.Label(chartPanel, "BarDate" + i, "", UITheme.SmallSize, TextAnchor.MiddleCenter);
            dates[i].shrinkToFit = true;
            dates[i].minFontSize = 12;
            // Under bar i: the chart's ten equal slots span the panel less 16 px on either side; a gap
            // of 3 px at each side keeps neighbouring dates apart when they shrink to fit.
            dates[i].rectTransform.Set(new(x0, 1), new(x1, 1), new(16 - 32 * x0 + 3, -56), new(16 - 32 * x1 - 3, -32));
            times[i] = UIBuilder.Label(chartPanel, "BarTime" + i, "", UITheme.SmallSize, TextAnchor.MiddleCenter);
            times[i].color = ChartStyle.MutedText;
            times[i].shrinkToFit = true;
            times[i].minFontSize = 12;
            times[i].rectTransform.Set(new(x0, 1), new(x1, 1), new(16 - 32 * x0 + 3, -32), new(16 - 32 * x1 - 3, -8));
        }
        var empty = ShellUI.Text(chartPanel, "Empty", ReviewTexts.Empty, UITheme.LabelSize, TextAnchor.MiddleCenter);
        empty.wrap = true;
        empty.rectTransform.Set(new(0.1f, 0.3f), new(0.9f, 0.6f), default, default);

        var fill = chartObject.AddComponent<FillOV>();
        var progress = ProgressPanel.Create(panelOV);
        progress.dataFolder = services.Folders.DataFolder;
        fill.progress = progress;
        var back = UIBuilder.Button(panelOV, "BackButton", "◀", fill.OnButtonBackPressed);
        var forward = UIBuilder.Button(panelOV, "ForwardButton", "▶", fill.OnButtonWeiterPressed);
        var page = UIBuilder.Label(panelOV, "Page", "", UITheme.LabelSize, TextAnchor.MiddleCenter);
        page.shrinkToFit = true;
        var openFromOverview = ShellUI.Button(panelOV, "OpenFromOverview", ReviewTexts.OpenRecording, canvasScript.OnLoadRecordingButtonPushed);
        var live = ShellUI.Button(panelOV, "ExerciseButton", ReviewTexts.LiveSession, fill.onButtonExercisePressed);

        // ---- file list, over everything ----
        var (listRoot, listBox) = ShellUI.Modal(canvas, "SelectRecordingPanel");
        var listTitle = ShellUI.Text(listBox.gameObject, "ListTitle", ReviewTexts.ListTitle, UITheme.HeadingSize);
        listTitle.bold = true;
        listTitle.rectTransform.Set(new(0, 0), new(1, 0), new(24, 16), new(-24, 60));
        var listView = UIBuilder.Object(listBox.gameObject, "Files").AddComponent<ListView>();
        listView.rectTransform.Set(new(0, 0), new(1, 1), new(20, 72), new(-20, -84));
        var listEmpty = ShellUI.Text(listBox.gameObject, "ListEmpty", ReviewTexts.ListEmpty, UITheme.LabelSize, TextAnchor.MiddleCenter);
        listEmpty.wrap = true;
        listEmpty.color = UITheme.MutedText;
        listEmpty.rectTransform.Set(new(0, 0), new(1, 1), new(40, 72), new(-40, -84));
        var select = listRoot.AddComponent<SelectRecoringPanel>();
        var cancel = ShellUI.Button(listBox.gameObject, "Cancel", ReviewTexts.ListCancel, select.OnCancelButtonPushed);
        cancel.rectTransform.Set(new(1, 1), new(1, 1), new(-220, -68), new(-20, -16));
        select.contentPanel = listView;
        select.recordingsCanvas = canvasScript;
        select.dataFolder = dataFolder;
        select.txtEmpty = listEmpty;
        // Escape closes the list as its cancel button does (what it covered comes back).
        if (listRoot.GetComponent<Dismissable>() is { } closeList)
        {
            closeList.dismiss = select.OnCancelButtonPushed;
        }
        listRoot.SetActive(false);

        // ---- wiring ----
        canvasScript.selectRecordingPanel = listRoot;
        canvasScript.chartPanel1 = chartPanel1;
        canvasScript.chartPanel2 = chartPanel2;
        canvasScript.recButtons = recButtons;
        canvasScript.PanelOV = panelOV;
        canvasScript.linePlotHeartRate = hrPlot;
        canvasScript.linePlotBloodVolumeAmplitude = ampPlot;
        canvasScript.linePlotBallSize = pacerPlot;
        canvasScript.linePlotCohPf = cohPf;
        canvasScript.linePlotCohPa = cohPa;
        canvasScript.linePlotCohGold = cohGold;
        canvasScript.sliderVisibleValues = sliderVisible;
        canvasScript.sliderFirstValue = sliderFirst;
        canvasScript.textVisibleValues = textVisible;
        canvasScript.textFirstValue = textFirst;
        canvasScript.txtMin = txtMin;
        canvasScript.txtMax = txtMax;
        canvasScript.txtMinCoh = txtMinCoh;
        canvasScript.txtMaxCoh = txtMaxCoh;
        canvasScript.recHeader = header.gameObject;
        canvasScript.txtHeader = header;
        canvasScript.txtStatus = status;
        canvasScript.statusBox = statusBox.gameObject;
        canvasScript.summary = summary;
        canvasScript.buttonExport = export;
        canvasScript.openAtStart = services.OpenRecordingAtStart;

        // ---- variability panel: over the charts, opened from the top right of the signal charts ----
        HrvPanel.Create(review, signals, canvasScript, dataFolder, services.Clock);

        fill.dropdown1 = dropdown1;
        fill.dropdown2 = dropdown2;
        fill.recordingsCanvas = canvasScript;
        fill.recCanvas = review;
        fill.ovCanvas = panelOV;
        fill.recHeader = header.gameObject;
        fill.dataFolder = dataFolder;
        fill.levels = services.State.Levels;
        fill.txtGroup = group;
        fill.txtPage = page;
        fill.txtEmpty = empty;
        fill.buttonBack = back;
        fill.buttonForward = forward;
        fill.barDates = dates;
        fill.barTimes = times;

        ScreenKeys.ForViewer(host, canvasScript);

        OrientationLayout.Attach(canvas, (w, h) =>
        {
            bool portrait = h > w;
            // A short window (900x500) packs the recording view tighter so every row keeps its text.
            bool compact = h < 600;
            float m = compact ? 10 : Margin;

            // Recording view. The header gets a row of its own under the buttons when the space
            // between them is too narrow for it (portrait, small windows).
            bool headerRow = portrait || w - LandscapeButtonsWidth < MinHeaderWidth;
            float headerH = compact ? 36 : 44;
            float barH = headerRow ? BarHeight + headerH : BarHeight;
            recButtons.GetComponent<RectTransform>()!.Set(new(0, 0), new(1, 0), new(0, 0), new(0, barH));
            if (portrait)
            {
                float bw = (w - 5 * 8) / 4f;
                Button[] row = [toOverview, openFromRecording, export, liveFromRecording];
                for (int i = 0; i < row.Length; i++)
                {
                    row[i].Px(8 + i * (bw + 8), 8, bw, BarHeight - 16);
                }
                header.Px(16, BarHeight, w - 32, 40);
            }
            else
            {
                toOverview.Px(8, 8, 170, BarHeight - 16);
                openFromRecording.Px(186, 8, 210, BarHeight - 16);
                liveFromRecording.Px(w - 8 - 200, 8, 200, BarHeight - 16);
                export.Px(w - 8 - 200 - 8 - 200, 8, 200, BarHeight - 16);
                if (headerRow)
                {
                    header.Px(16, BarHeight - 4, w - 32, headerH);
                }
                else
                {
                    header.Px(404, 8, w - LandscapeButtonsWidth, BarHeight - 16);
                }
            }

            float top = barH + m;
            Rect signalsR, cohR, slidersR, summaryR;
            int summaryColumns;
            if (portrait)
            {
                float slidersH = 132;
                summaryColumns = 2;
                float summaryH = summary.NeededHeight(2);
                float chartsH = h - top - m - slidersH - m - summaryH - m - m;
                float cohH = Math.Max(120, chartsH * 0.38f);
                float sigH = Math.Max(150, chartsH - cohH - m);
                signalsR = new Rect(m, top, w - 2 * m, sigH);
                cohR = new Rect(m, signalsR.Bottom + m, w - 2 * m, cohH);
                slidersR = new Rect(m, cohR.Bottom + m, w - 2 * m, slidersH);
                summaryR = new Rect(m, slidersR.Bottom + m, w - 2 * m, summaryH);
            }
            else
            {
                summaryColumns = 1;
                float sumW = Math.Clamp(w * 0.3f, 320, 440);
                float leftW = w - 3 * m - sumW;
                float slidersH = compact ? 80 : 96;
                float chartsH = h - top - m - slidersH - m - m;
                // The coherence panel keeps room for its caption and three legend lines.
                float cohH = Math.Max(MinCoherenceHeight, chartsH * 0.4f);
                float sigH = chartsH - cohH;
                signalsR = new Rect(m, top, leftW, sigH);
                cohR = new Rect(m, signalsR.Bottom + m, leftW, cohH);
                slidersR = new Rect(m, cohR.Bottom + m, leftW, slidersH);
                summaryR = new Rect(w - m - sumW, top, sumW, Math.Min(h - top - m, summary.NeededHeight(1) + 8));
            }
            Place(signals, signalsR);
            Place(coherence, cohR);
            Place(sliders, slidersR);
            Place(summary.gameObject, summaryR);
            summary.Arrange(summaryColumns, summaryR.Height);
            statusBox.Px(signalsR.X + signalsR.Width * 0.15f, signalsR.Y + signalsR.Height / 2 - 50, signalsR.Width * 0.7f, 100);

            // Three plot rows in the signals panel; the heart-rate row holds its bounds under the
            // caption, so it is never lower than both lines need.
            float rowsH = signalsR.Height - 12;
            float hrH = Math.Max(rowsH / 3f, Math.Min(HeartRateRowHeight, rowsH * 0.45f));
            float rowH = (rowsH - hrH) / 2f;
            hrRow.GetComponent<RectTransform>()!.Set(new(0, 0), new(1, 0), new(0, 6), new(0, 6 + hrH));
            ampRow.GetComponent<RectTransform>()!.Set(new(0, 0), new(1, 0), new(0, 6 + hrH), new(0, 6 + hrH + rowH));
            pacerRow.GetComponent<RectTransform>()!.Set(new(0, 0), new(1, 0), new(0, 6 + hrH + rowH), new(0, 6 + hrH + 2 * rowH));

            // Sliders: side by side in landscape, one above the other in portrait.
            if (portrait)
            {
                float sw = slidersR.Width - 32;
                textVisible.Px(16, 8, sw, 26);
                sliderVisible.Px(16, 34, sw, 28);
                textFirst.Px(16, 72, sw, 26);
                sliderFirst.Px(16, 98, sw, 28);
            }
            else
            {
                float sw = (slidersR.Width - 48) / 2;
                float sy = compact ? 40 : 48;
                textVisible.Px(16, compact ? 8 : 10, sw, 26);
                sliderVisible.Px(16, sy, sw, 32);
                textFirst.Px(32 + sw, compact ? 8 : 10, sw, 26);
                sliderFirst.Px(32 + sw, sy, sw, 32);
            }

            // Overview.
            // The dropdowns take what the title leaves (it shrinks to fit down to its minimum).
            float ddW = portrait ? w - 2 * m : Math.Min(300, (w - 5 * m - StartButtonWidth - MinTitleWidth) / 2);
            float y = m;
            toStart.Px(m, y, StartButtonWidth, 48);
            float titleX = m + StartButtonWidth + m;
            if (portrait)
            {
                ovTitle.Px(titleX, y, w - m - titleX, 44);
                dropdown1.Px(m, y + 56, ddW, 48);
                dropdown2.Px(m, y + 112, ddW, 48);
                y += 176;
            }
            else
            {
                ovTitle.Px(titleX, y, w - 3 * m - 2 * ddW - titleX, 48);
                dropdown2.Px(w - m - ddW, y, ddW, 48);
                dropdown1.Px(w - 2 * m - 2 * ddW, y, ddW, 48);
                y += 64;
            }
            float buttonsH = portrait ? 56 * 2 + 12 : 56;
            var area = new Rect(m, y, w - 2 * m, h - y - m - buttonsH - m);
            // The progress beside the bars in landscape, below them in portrait.
            var chartR = portrait ? new Rect(area.X, area.Y, area.Width, area.Height * 0.55f - m / 2) : new Rect(area.X, area.Y, area.Width * 0.64f - m / 2, area.Height);
            var progressR = portrait
                ? new Rect(area.X, chartR.Bottom + m, area.Width, area.Bottom - chartR.Bottom - m)
                : new Rect(chartR.Right + m, area.Y, area.Right - chartR.Right - m, area.Height);
            Place(chartPanel, chartR);
            Place(progress.gameObject, progressR);
            progress.Arrange(progressR.Height);
            float by = area.Bottom + m;
            back.Px(m, by, 64, 56);
            // In landscape the two buttons at the right keep their width as long as the page text
            // between the arrows keeps some room; then all share what there is. Nothing overlaps.
            float actionW = portrait ? 0 : Math.Min(240, (w - 4 * m - 2 * 64 - 2 * 12 - 180) / 2);
            float pageW = portrait ? w - 2 * m - 2 * 64 - 2 * 12 : Math.Min(280, w - 4 * m - 2 * actionW - 2 * 64 - 2 * 12 - 8);
            page.Px(m + 64 + 12, by, pageW, 56);
            forward.Px(m + 64 + 12 + pageW + 12, by, 64, 56);
            if (portrait)
            {
                float aw = (w - 3 * m) / 2;
                openFromOverview.Px(m, by + 68, aw, 56);
                live.Px(2 * m + aw, by + 68, aw, 56);
            }
            else
            {
                live.Px(w - m - actionW, by, actionW, 56);
                openFromOverview.Px(w - 2 * m - 2 * actionW, by, actionW, 56);
            }

            // File list.
            float lw = Math.Min(900, w - 48), lh = Math.Min(640, h - 96);
            listBox.Px((w - lw) / 2, (h - lh) / 2, lw, lh);
        });
    }

    private static void Place(GameObject go, Rect r) =>
        go.GetComponent<RectTransform>()!.Set(new(0, 0), new(0, 0), new(r.X, r.Y), new(r.Right, r.Bottom));

    // A row of the signals panel: the caption left, the plot right of it.
    private static (GameObject Row, LinePlot Plot) PlotRow(GameObject panel, string name, string captionKey, Color color)
    {
        var row = UIBuilder.Object(panel, name + "Row");
        var caption = ShellUI.Text(row, name + "Caption", captionKey, ChartStyle.CaptionSize, TextAnchor.UpperLeft);
        caption.color = color;
        caption.wrap = true;
        caption.rectTransform.Set(new(0, 0), new(0, 1), new(14, 8), new(CaptionColumn - 8, -4));
        var area = UIBuilder.Object(row, name + "Area");
        area.GetComponent<RectTransform>()!.Set(new(0, 0), new(1, 1), new(CaptionColumn, 8), new(-14, -6));
        var plot = Plot(area, name + "Plot", color);
        return (row, plot);
    }

    private static LinePlot Plot(GameObject area, string name, Color color)
    {
        var go = UIBuilder.Object(area, name);
        var line = go.AddComponent<UILineRenderer>();
        line.color = color;
        line.thickness = ChartStyle.SeriesThickness;
        return go.AddComponent(new LinePlot { nbOfDisplayedValues = RecordingsCanvas.DefaultVisible });
    }

    // "min 58" / "max 76" under the heart-rate caption: slot 0 left, slot 1 right of it.
    private static Label BoundLabel(GameObject row, string name, string captionKey, int slot)
    {
        float x = 14 + slot * 82;
        var caption = ShellUI.Text(row, name + "Caption", captionKey, ChartStyle.NumberSize, TextAnchor.LowerLeft);
        caption.color = ChartStyle.MutedText;
        caption.rectTransform.Set(new(0, 1), new(0, 1), new(x, -30), new(x + 40, -6));
        var value = UIBuilder.Label(row, name, "", ChartStyle.NumberSize, TextAnchor.LowerLeft);
        value.bold = true;
        value.rectTransform.Set(new(0, 1), new(0, 1), new(x + 40, -30), new(x + 82, -6));
        return value;
    }

    private static void Legend(GameObject panel, string name, string key, Color color, int slot)
    {
        var label = ShellUI.Text(panel, name, key, ChartStyle.NumberSize);
        label.color = color;
        label.shrinkToFit = true;
        label.minFontSize = 14;
        float y = 40 + slot * 24;
        label.rectTransform.Set(new(0, 0), new(0, 0), new(14, y), new(CaptionColumn - 60, y + 24));
    }

    private static Dropdown Options(GameObject parent, string name, Host host, System.Collections.Immutable.ImmutableArray<string> keys)
    {
        var dropdown = UIBuilder.LocalizedDropdown(parent, name, keys);
        dropdown.fontSize = UITheme.LabelSize;
        return dropdown;
    }
}
