using System.Numerics;
using Engine;
using Engine.UI;

namespace ZEL.Tools.MoreGames;

/// <summary>
/// The more-games screen: loads the catalogue and keeps a grid of <see cref="GameItem"/>s in step with
/// it. Items placed by hand (<see cref="GameItem.isStatic"/>) stay whatever the catalogue says; the game
/// named <see cref="CurrentGameName"/> (this one) is never listed. New items go to the front, so new
/// games appear in reverse catalogue order ahead of those already shown.
/// </summary>
public class MoreGames : Behaviour
{
    public SceneObject? LoadingIndicator;
    public SceneObject? Grid;
    public ObjectTemplate? ItemPrefab;
    public string CurrentGameName = "";
    public List<GameData> gamesData = [];
    public List<GameItem> gamesItems = [];

    /// <summary>Called after a load with whether the data is new.</summary>
    public event Action<bool>? OnDataSucces;

    /// <summary>Called with the error text when a load fails.</summary>
    public event Action<string>? OnDataError;

    /// <summary>Sets up each item made from the template (the scene gives it the browser, for instance).</summary>
    public Action<GameItem>? PrepareItem;

    public void LoadGames()
    {
        LoadingIndicator?.SetActive(true);
        GamesLoader.LoadGamesData(this, OnDataLoaded, OnDataLoadError);
    }

    public virtual void OnDataLoaded(APIGames games, bool isNew)
    {
        ArgumentNullException.ThrowIfNull(games);
        LoadingIndicator?.SetActive(false);
        gamesData = new List<GameData>(games.games.Count);
        foreach (var game in games.games) gamesData.Add(new GameData(game, this));
        CollectItems();
        if (isNew || gamesItems.Count == 0)
        {
            RemoveOldItems();
            UpdateItems();
        }
        OnDataSucces?.Invoke(isNew);
    }

    public virtual void OnDataLoadError(string error)
    {
        Log.Error("[MORE GAMES] data error: " + error);
        LoadingIndicator?.SetActive(false);
        OnDataError?.Invoke(error);
    }

    public void CreateGamesItems()
    {
        if (Grid == null) return;
        ClearGamesItems();
        UpdateItems();
    }

    /// <summary>Destroys every non-static item under the grid and keeps the rest.</summary>
    public void ClearGamesItems()
    {
        CollectItems();
        foreach (var item in gamesItems)
            if (!item.isStatic) World.DestroyImmediate(item.SceneObject);
        gamesItems.RemoveAll(i => !i.isStatic);
    }

    /// <summary>Sets the grid's height to hold its children (rows × (cell + spacing) + padding); the width is kept.</summary>
    public void recizeGridRect()
    {
        if (Grid == null) return;
        var layout = Grid.GetComponent<GridLayoutGroup>();
        var rect = Grid.GetComponent<RectTransform>();
        if (layout == null || rect == null) return;
        int children = Grid.Transform.Children.Count;
        int rows;
        if (layout.ColumnCount > 0) rows = (children + layout.ColumnCount - 1) / layout.ColumnCount;
        else rows = (children + layout.ColumnsFor(rect.Width) - 1) / Math.Max(1, layout.ColumnsFor(rect.Width));
        float height = (layout.CellSize.Y + layout.Spacing.Y) * rows + layout.PaddingTop + layout.PaddingBottom;
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, height);
    }

    private void CollectItems()
    {
        gamesItems = [];
        Grid?.GetComponentsInChildren(gamesItems, includeInactive: true);
    }

    private void RemoveOldItems()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var d in gamesData) names.Add(d.name);
        for (int i = gamesItems.Count - 1; i >= 0; i--)
        {
            var item = gamesItems[i];
            if (item.isStatic || (item.data != null && names.Contains(item.data.name))) continue;
            World.DestroyImmediate(item.SceneObject);
            gamesItems.RemoveAt(i);
        }
    }

    private void UpdateItems()
    {
        foreach (var game in gamesData)
        {
            if (game.name == CurrentGameName) continue;
            var existing = gamesItems.Find(i => i.data != null && i.data.name == game.name);
            if (existing != null)
            {
                existing.Setup(game);
                continue;
            }
            if (Grid == null || ItemPrefab == null) continue;
            var made = SceneObject.Runtime.Templates.Instantiate(ItemPrefab, Grid.Transform);
            made.Name = "[Game] " + game.name;
            var item = made.GetComponent<GameItem>() ?? made.AddComponent<GameItem>();
            PrepareItem?.Invoke(item);
            item.Setup(game);
            made.Transform.SetAsFirstSibling();
            gamesItems.Add(item);
        }
    }
}
