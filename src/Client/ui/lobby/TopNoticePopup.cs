using System.Collections;
using System.Globalization;
using App.Enum;
using GameEngine;
using GameEngine.UI;
using Row = Net.NoticeManager.CData.Row;

/// <summary>
/// The operator's notices as a banner over every screen: the rows meant for this store, this version and this moment,
/// one after another with the timings of their kind, the text scrolling when it is wider than the screen. While
/// nothing applies it looks again every minute.
/// </summary>
public sealed class TopNoticePopup : BasePanel
{
    public enum NoticeType { Once = 1, Fix = 2, Repeat = 3 }

    public const float CheckSeconds = 60f;
    public const float OnceSeconds = 30f;
    public const float FixSeconds = 60f;
    public const float RepeatOnSeconds = 30f;

    /// <summary>Where a scrolling text starts, left of the banner's centre.</summary>
    public const float ScrollStartX = -198f;

    public SceneObject? TopPopup;
    public Label? noticeText_1, noticeText_2;
    public float aniSpeed = 120f;
    public float textInterval = 200f;
    public RectBox? rect1, rect2;
    public bool playAni;
    public int front = 1;
    public List<Row>? showNotices;
    public int noticeCount;
    public string onceSaveID = "";
    public float showNoticeTime = 10f;
    public bool isShowNotice;
    public long prevTime;
    public Routine? aniIt;

    private Routine? _nextCheck;
    private Row? _onShow;

    public Net.NoticeManager.CData? noticeData => GameParts.Current.Notices();

    public override void InitData()
    {
        try
        {
            base.InitData();
            if (noticeText_1 != null) rect1 = RectBox.Of(noticeText_1.GameObject!);
            if (noticeText_2 != null) rect2 = RectBox.Of(noticeText_2.GameObject!);
            showNotices = new List<Row>();
            isShowNotice = false;
            prevTime = TimeLib.Seconds - (long)CheckSeconds;
        }
        catch (Exception e)
        {
            Log.Error("TopNoticePopup.InitData. Ex:" + e.Message);
        }
    }

    public override void Init(UIPanel panel, object?[] data)
    {
        base.Init(panel, data);
        noticeCount = 0;
        if (!isShowNotice) TopPopup?.SetActive(false);
        SetNoticeData();
    }

    /// <summary>Chooses the rows that apply now and shows the next one, or looks again in a minute.</summary>
    public void SetNoticeData()
    {
        if (isShowNotice) return;
        var notices = noticeData;
        if (notices?.Rows == null)
        {
            StopNextCheck();
            EndPanel();
            return;
        }
        try
        {
            long now = TimeLib.Seconds;
            showNotices ??= new List<Row>();
            showNotices.Clear();
            foreach (var row in notices.Rows)
                if (row != null && Applies(row, now)) showNotices.Add(row);
            prevTime = now;
            if (showNotices.Count == 0)
            {
                TopPopup?.SetActive(false);
                ScheduleCheck(CheckSeconds);
                return;
            }
            TopPopup?.SetActive(true);
            if (noticeCount >= showNotices.Count)
            {
                playAni = false;
                noticeCount = showNotices.Count - 1;
            }
            if (noticeCount < 0) noticeCount = 0;
            var shown = showNotices[noticeCount];
            bool several = showNotices.Count > 1;
            switch ((NoticeType)shown.Type)
            {
                case NoticeType.Once:
                    StartRoutine(SetOnceNotice(shown));
                    break;
                case NoticeType.Fix:
                    StartRoutine(SetFixNotice(shown));
                    noticeCount++;
                    break;
                case NoticeType.Repeat:
                    StartRoutine(SetRepeateNotice(shown, several));
                    noticeCount++;
                    break;
            }
            if (several && noticeCount >= showNotices.Count) noticeCount = 0;
        }
        catch (Exception)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "noticeCount : {0}  showNotices.count : {1}", noticeCount, showNotices?.Count ?? 0));
        }
    }

    /// <summary>
    /// A row applies to this store and version; a once-only notice at the first look after its end date has passed,
    /// any other while now lies between its dates.
    /// </summary>
    public bool Applies(Row row, long now)
    {
        if (row.Market != 0 && row.Market != GameParts.Current.MarketCode()) return false;
        if (!string.IsNullOrEmpty(row.Version) && !string.Equals(row.Version, GameParts.Current.AppVersion(), StringComparison.Ordinal)) return false;
        if (row.Type == (int)NoticeType.Once) return prevTime <= row.EndDate && row.EndDate <= now;
        return row.StartDate <= now && now <= row.EndDate;
    }

    // One look is ever pending: a new look (an opening, a notice ending) replaces it, so timers never pile up.
    private void ScheduleCheck(float seconds)
    {
        StopNextCheck();
        _nextCheck = StartRoutine(CheckLater(seconds));
    }

    private void StopNextCheck()
    {
        if (_nextCheck != null) StopRoutine(_nextCheck);
        _nextCheck = null;
    }

    private IEnumerator CheckLater(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        _nextCheck = null;
        SetNoticeData();
    }

    private IEnumerator SetOnceNotice(Row row) => ShowFor(row, OnceSeconds);

    private IEnumerator SetFixNotice(Row row) => ShowFor(row, FixSeconds);

    private IEnumerator ShowFor(Row row, float seconds)
    {
        BeginShow(row);
        yield return new WaitForSecondsRealtime(seconds);
        isShowNotice = false;
        SetNoticeData();
    }

    private IEnumerator SetRepeateNotice(Row row, bool isSeveral)
    {
        BeginShow(row);
        StartRoutine(RepeatNotice(row, row.Period));
        if (!isSeveral) yield break;
        yield return new WaitForSecondsRealtime(RepeatOnSeconds);
        isShowNotice = false;
        SetNoticeData();
    }

    /// <summary>Takes a repeating notice down after its time on; it comes back after its period. When another
    /// notice has followed it meanwhile, that one is left on show.</summary>
    private IEnumerator RepeatNotice(Row row, int period)
    {
        yield return new WaitForSecondsRealtime(RepeatOnSeconds);
        if (!ReferenceEquals(_onShow, row)) yield break;
        if (aniIt != null) StopRoutine(aniIt);
        TopPopup?.SetActive(false);
        playAni = false;
        isShowNotice = false;
        _onShow = null;
        ScheduleCheck(Math.Max(0, period));
    }

    private void BeginShow(Row row)
    {
        StopNextCheck();
        isShowNotice = true;
        _onShow = row;
        if (aniIt != null) StopRoutine(aniIt);
        aniIt = StartRoutine(PlayAni(row));
    }

    /// <summary>Puts the row's text and colour on both copies, then, once laid out, starts the scroll or centres it.</summary>
    private IEnumerator PlayAni(Row row)
    {
        playAni = false;
        noticeText_2?.GameObject!.SetActive(true);
        var text = TextOf(row);
        var color = ColorOf(row);
        foreach (var label in new[] { noticeText_1, noticeText_2 })
        {
            if (label == null) continue;
            label.Text = text;
            if (color is { } c) label.Color = c;
            label.Wrap = false;
        }
        yield return WaitForEndOfFrame.Instance;
        if (noticeText_1 == null || rect1 == null) yield break;
        float width = noticeText_1.PreferredWidth;
        SetWidth(rect1, width);
        if (rect2 != null) SetWidth(rect2, width);
        if (width > BannerWidth() && rect2 != null)
        {
            rect1.AnchoredPosition = new System.Numerics.Vector2(ScrollStartX, 0);
            rect2.AnchoredPosition = new System.Numerics.Vector2(ScrollStartX + width + textInterval, 0);
            playAni = true;
            front = 1;
        }
        else
        {
            noticeText_2?.GameObject!.SetActive(false);
            rect1.AnchoredPosition = new System.Numerics.Vector2(-width / 2f, 0);
        }
    }

    /// <summary>The text in the player's language; else English, else the first text the row has.</summary>
    public static string TextOf(Row row)
    {
        var contents = row.Contents;
        if (contents == null || contents.Count == 0) return "";
        var lang = PopupServices.Language.ToLowerInvariant();
        if (contents.TryGetValue(lang, out var own)) return own ?? "";
        if (contents.TryGetValue("en", out var en)) return en ?? "";
        return contents.Values.FirstOrDefault() ?? "";
    }

    /// <summary>The row's colour; a colour that does not parse leaves the text's colour as it is.</summary>
    private static Color? ColorOf(Row row)
    {
        if (string.IsNullOrWhiteSpace(row.Color) || !GameEngine.Text.RichText.TryParseColor(row.Color.Trim(), out uint rgba)) return null;
        return ColorText.FromRgba(rgba);
    }

    /// <summary>The width the text must fit, in layout units as the text's own width: the banner's laid-out
    /// width, else the canvas's. Window pixels would make the choice depend on the window size.</summary>
    private float BannerWidth()
    {
        if (TopPopup != null && RectBox.Of(TopPopup).Rect.Width > 0) return RectBox.Of(TopPopup).Rect.Width;
        return GameObject?.GetComponentInParent<Canvas>()?.Size.X ?? UiScreen.Width;
    }

    private static void SetWidth(RectBox box, float width) => box.SizeDelta = new System.Numerics.Vector2(width, box.SizeDelta.Y);

    protected override void Update()
    {
        if (!playAni || rect1 == null || rect2 == null || TopPopup is not { ActiveSelf: true }) return;
        float step = aniSpeed * Time.UnscaledDeltaTime;
        rect1.AnchoredPosition = new System.Numerics.Vector2(rect1.AnchoredPosition.X - step, 0);
        rect2.AnchoredPosition = new System.Numerics.Vector2(rect2.AnchoredPosition.X - step, 0);
        var (lead, other) = front == 1 ? (rect1, rect2) : (rect2, rect1);
        if (Math.Abs(lead.AnchoredPosition.X) < 1.5f * lead.SizeDelta.X) return;
        lead.AnchoredPosition = new System.Numerics.Vector2(other.AnchoredPosition.X + other.SizeDelta.X + textInterval, 0);
        front = front == 1 ? 2 : 1;
    }
}
