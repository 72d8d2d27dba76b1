namespace Wheelie.Game;

/// <summary>
/// A row of the result sheet that shows the result line named <see cref="line"/>: its caption (when the line has
/// one) and its amount; the row is hidden when the result has no such line or the line is not on show.
/// </summary>
public class ResultRow : Component
{
    public string line = "";
    public Label? caption;
    public Label? value;
}
