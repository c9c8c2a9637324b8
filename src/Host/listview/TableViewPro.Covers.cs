namespace ZvListView;

public partial class TableViewPro
{
    public void AppendCover(int coverIndex, int templateIndex = 0, int contentLayer = -1, object? data = null, bool isCoverAll = false)
    {
    }

    public void AppendFixCover(int templateIndex, int startIndex, int endIndex, int contentLayer = 0, object? data = null, bool isCoverAll = false)
    {
    }

    public void RemoveCover(int coverIndex)
    {
    }

    public void EditorClearContent()
    {
    }

    public void CreateEditorContent(bool isClearContent = true)
    {
    }
}
