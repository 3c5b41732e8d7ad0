using Engine;

namespace Zr.Menu;

/// <summary>A cell of a pooled list: shows one record at a position.</summary>
public interface IZrUIPoolingListCell<DataType>
{
    void Show();
    void Hide();
    void UpdateInformation(int index, DataType data);
}

/// <summary>
/// The one list behind every list of the menus: each update fills the first cells with the records in order,
/// makes cells from the template only when the list is longer than ever before, and hides the cells it does not
/// need. Cells are never destroyed by the list, so scrolling data in and out creates nothing after the first time.
/// </summary>
public abstract class ZrUIPoolingList<DataType, CellType> : Behaviour where CellType : class, IZrUIPoolingListCell<DataType>
{
    /// <summary>Scene data: what cells are built from; it must carry a <typeparamref name="CellType"/>.</summary>
    public ObjectTemplate? cellTemplate;
    /// <summary>Scene data: the parent of the cells; its layout arranges them.</summary>
    public GameObject? listContentTransform;
    /// <summary>Scene data: the template is an asset and is never itself a cell.</summary>
    public bool isTemplateAsset;
    /// <summary>When the template is an object of the scene, it becomes the first cell.</summary>
    public bool reuseTemplate = true;

    public readonly List<CellType> listCellPool = new();
    public bool isTemplateReused;

    public void UpdateList(IReadOnlyCollection<DataType> dataCollection)
    {
        if (cellTemplate is null)
        {
            Log.Error($"{GameObject.Name}, cellTemplate is null. Did you forget to set it in the Inspector??");
            return;
        }
        var parent = listContentTransform ?? GameObject;
        if (!reuseTemplate && cellTemplate.SceneObject is { } shown)
        {
            var templateCell = CellOf(shown);
            if (templateCell is null) { ReportMissingCell(); return; }
            templateCell.Hide();
        }
        if (reuseTemplate && !isTemplateAsset && !isTemplateReused && cellTemplate.SceneObject is { } own)
        {
            var templateCell = CellOf(own);
            if (templateCell is null) { ReportMissingCell(); return; }
            listCellPool.Add(templateCell);
            own.SetParent(parent);
            isTemplateReused = true;
        }
        while (listCellPool.Count < dataCollection.Count)
        {
            var cell = cellTemplate.Instantiate<CellType>(parent, out _);
            if (cell is null) { ReportMissingCell(); return; }
            listCellPool.Add(cell);
        }
        int i = 0;
        foreach (var record in dataCollection)
        {
            listCellPool[i].UpdateInformation(i, record);
            listCellPool[i].Show();
            i++;
        }
        for (; i < listCellPool.Count; i++) listCellPool[i].Hide();
    }

    private static CellType? CellOf(GameObject go) => go.GetComponent<CellType>() ?? go.GetComponentInChildren<CellType>(includeInactive: true);

    private void ReportMissingCell() =>
        Log.Error($"{GameObject.Name}: Cell Template {cellTemplate!.Name} does not have the controller implementing IZrUIPoolingListCell. ");
}

/// <summary>A cell that shows and hides by switching its object on and off.</summary>
public abstract class ZrUIPoolingListCell<DataType> : Behaviour, IZrUIPoolingListCell<DataType>
{
    public virtual void Show() => GameObject.SetActive(true);
    public virtual void Hide() => GameObject.SetActive(false);
    public abstract void UpdateInformation(int index, DataType data);
}
