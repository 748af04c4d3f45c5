using System.Text;
using Duskwend.Engine.Core;
using Duskwend.Engine.UI;

namespace Duskwend.Game.UI;

/// <summary>
/// The credits: the makers' line first, then the licence of every font the game ships
/// (content/fonts/*LICENSE*.txt), cut into pages the player turns with Next and Previous.
/// </summary>
public sealed class CreditsPage : Component
{
    /// <summary>The first page's heading.</summary>
    public string makersTitle = "Duskwend";

    /// <summary>The first page's words.</summary>
    public string makersLine = "";

    /// <summary>The heading of the page shown.</summary>
    public UILabel? titleText;

    /// <summary>The page's words; licences are shown as written, without markup.</summary>
    public UILabel? bodyText;

    /// <summary>"2 / 9" under the page. Optional.</summary>
    public UILabel? pageText;

    /// <summary>Lines of licence text on one page.</summary>
    public int linesPerPage = 20;

    private readonly List<(string Title, string Body)> pages = [];

    /// <summary>The page shown, from 0.</summary>
    public int Page { get; private set; }

    /// <summary>How many pages there are.</summary>
    public int PageCount => pages.Count;

    public void Next() => ShowPage(Math.Min(Page + 1, pages.Count - 1));

    public void Previous() => ShowPage(Math.Max(Page - 1, 0));

    protected override void OnCreate()
    {
        pages.Add((makersTitle, makersLine));
        var folder = Path.Combine(World.Content.Root, "fonts");
        string[] files;
        try
        {
            files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*LICENSE*.txt") : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The font licences in {folder} could not be listed: {ex.Message}");
            files = [];
        }

        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            AddLicence(file);
        }

        ShowPage(0);
    }

    private void AddLicence(string file)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The font licence {file} could not be read: {ex.Message}");
            return;
        }

        var name = Path.GetFileNameWithoutExtension(file).Replace("-LICENSE", "", StringComparison.OrdinalIgnoreCase);
        var perPage = Math.Max(linesPerPage, 1);
        var count = (lines.Length + perPage - 1) / perPage;
        var text = new StringBuilder();
        for (var p = 0; p < count; p++)
        {
            text.Clear();
            for (var i = p * perPage; i < Math.Min(lines.Length, (p + 1) * perPage); i++)
            {
                text.Append(lines[i]).Append('\n');
            }

            var title = count > 1 ? $"Font: {name} ({p + 1} of {count})" : $"Font: {name}";
            pages.Add((title, text.ToString().TrimEnd()));
        }
    }

    private void ShowPage(int page)
    {
        Page = Math.Clamp(page, 0, Math.Max(pages.Count - 1, 0));
        var (title, body) = pages[Page];
        if (titleText is not null)
        {
            titleText.Text = title;
        }

        if (bodyText is not null)
        {
            // The first page is ours and may carry markup; a licence is shown exactly as written.
            bodyText.richText = Page == 0;
            bodyText.Text = body;
        }

        if (pageText is not null)
        {
            pageText.Text = $"{Page + 1} / {pages.Count}";
        }
    }
}
