namespace Wheelie.Game;

/// <summary>
/// The result sheet's replay card: the run's checkpoint and finish times with the split against the best run it was
/// measured against, "NEW BEST RUN" when it became the best, and "Watch replay" and "Save replay".
/// </summary>
public class RunReplayPanel : Component
{
    public Label?[] rows = [];
    public Label?[] deltas = [];
    public SceneObject? newBest;
    public Label? rivalText;
    public Label? saveText;
    public Button? saveButton;

    /// <summary>The file the run was kept as by "Save replay", if it was.</summary>
    public string? SavedAs { get; private set; }

    private Replay? Run => Live.IsAlive(RunRecorder.current) ? RunRecorder.current!.Result : null;

    protected override void OnEnable() => Show();

    /// <summary>Fills the card from the finished run.</summary>
    public void Show()
    {
        var rec = Live.IsAlive(RunRecorder.current) ? RunRecorder.current : null;
        var run = rec?.Result;
        var rival = rec?.Rival;
        newBest?.SetActive(rec?.NewBest ?? false);
        Span<char> c = stackalloc char[GameManager.RunTimeChars];
        if (rivalText != null)
            rivalText.Text = rival == null ? "no best run to race yet"
                : $"against {(rec!.RivalName is { } name ? name + "'s run" : "the best run")}, {new string(c[..GameManager.FormatRunTime(rival.FinishTime, c)])}";
        int row = 0;
        if (run != null)
        {
            var times = run.CheckpointTimes();
            for (int i = 0; i <= times.Count && row < rows.Length; i++, row++)
            {
                bool finish = i == times.Count;
                float t = finish ? run.FinishTime : times[i];
                string place = finish ? "FINISH" : $"CHECKPOINT {i + 1}";
                SetText(rows[row], $"{place}   {new string(c[..GameManager.FormatRunTime(t, c)])}");
                float? against = Splits.RivalTime(rival, finish ? -1 : i);
                var d = row < deltas.Length ? deltas[row] : null;
                if (d == null) continue;
                if (against == null) { d.Text = ""; continue; }
                long h = Splits.Hundredths(t, against.Value);
                d.Text = Splits.Text(h);
                d.Color = Splits.ColorOf(h);
            }
        }
        for (; row < rows.Length; row++)
        {
            SetText(rows[row], "");
            if (row < deltas.Length) SetText(deltas[row], "");
        }
        if (saveText != null) saveText.Text = SavedAs == null ? "SAVE REPLAY" : "SAVED";
        if (saveButton != null) saveButton.Interactable = run != null && SavedAs == null;
    }

    /// <summary>"Watch replay": the viewer opens over the result sheet.</summary>
    public void WatchReplay()
    {
        var run = Run;
        var gm = GameManager.instance;
        if (run != null && Live.IsAlive(gm)) gm!.WatchReplay(run);
    }

    /// <summary>"Save replay": the run is kept in the replays folder (once).</summary>
    public void SaveReplay()
    {
        var run = Run;
        var store = ReplayStore.Of(Host);
        if (run == null || store == null || SavedAs != null) return;
        try
        {
            SavedAs = store.Keep(run);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Host.Log($"Replay not saved: {e.Message}");
            if (saveText != null) saveText.Text = "NOT SAVED";
            return;
        }
        Show();
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
