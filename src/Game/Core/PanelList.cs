using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Ui;

namespace ElementHeist.Game.Core;

/// <summary>The panels of the screen by id.</summary>
public sealed class PanelList
{
    private readonly Component? _owner;

    /// <summary>Creates an empty list; <paramref name="owner"/> gives it the log.</summary>
    public PanelList(Component? owner = null) => _owner = owner;

    /// <summary>Panels by id.</summary>
    public Dictionary<string, PanelModel> panels { get; } = new(StringComparer.Ordinal);

    /// <summary>Registers a panel under an id; an id already taken is refused as an error.</summary>
    public void SetPanel(string id, PanelModel pm)
    {
        ArgumentNullException.ThrowIfNull(id);
        if (panels.ContainsKey(id))
        {
            throw new InvalidOperationException($"A panel is already registered under the id '{id}'.");
        }

        panels.Add(id, pm);
        _owner?.SceneObject?.World?.Log.Log("<color=green>Panel id " + id + "</color>");
    }

    /// <summary>The panel registered under an id; an unknown id is an error.</summary>
    public PanelModel GetPanel(string id) =>
        panels.TryGetValue(id, out var pm) ? pm : throw new KeyNotFoundException($"No panel is registered under the id '{id}'.");
}
