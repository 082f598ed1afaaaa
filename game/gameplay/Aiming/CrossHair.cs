using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Springshot.Game.Flow;

namespace Springshot.Game.Gameplay;

/// <summary>
/// The 3D cross-hair a chapter floats ahead of the player: placed exactly the first time, then
/// eased towards each new position, and coloured green over an enemy, red elsewhere.
/// </summary>
public sealed class CrossHair
{
    private readonly List<Material> _materials = [];
    private readonly Color _defaultColor = new(1, 0, 0, 1);
    private readonly Color _onEnemyColor = new(0, 1, 0, 1);
    private SceneObject? _crossHair;
    private bool _applyInterpolation;
    private float _interpolationRatio = 0.5f;

    /// <summary>The cross-hair's instance, or null before <see cref="Init"/>.</summary>
    public SceneObject? Instance => _crossHair;

    /// <summary>Share of the remaining distance covered per update, clamped to [0, 1] when used.</summary>
    public float InterpolationRatio
    {
        get => _interpolationRatio;
        set => _interpolationRatio = value;
    }

    /// <summary>The materials that take the cross-hair's colour, in depth-first child order.</summary>
    public IReadOnlyList<Material> Materials => _materials;

    /// <summary>Instantiates the cross-hair template under the level's root, hidden.</summary>
    public void Init(LevelBehaviour level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var template = AssetController.Instance?.CrosshairPrefab;
        if (template is null)
        {
            EngineLog.Error("AssetController has no CrosshairPrefab; the cross-hair stays hidden.");
            return;
        }

        _crossHair = Scene.Instantiate(template, level.Transform);
        _crossHair.SetActive(false);
        _materials.Clear();
        CollectMaterials(_crossHair.Transform);
    }

    public void SetCrossHairSize(float size)
    {
        if (_crossHair is not null)
        {
            _crossHair.Transform.LocalScale = new Vector3(size);
        }
    }

    public void UpdateCrossHairPosition(Vector3 pos)
    {
        if (_crossHair is null)
        {
            return;
        }

        var transform = _crossHair.Transform;
        if (!_applyInterpolation)
        {
            _crossHair.SetActive(true);
            transform.Position = pos;
            _applyInterpolation = true;
            return;
        }

        transform.Position = Vector3.Lerp(transform.Position, pos, Math.Clamp(_interpolationRatio, 0f, 1f));
    }

    public void UpdateCrossHairColor(bool onEnemy)
    {
        var color = onEnemy ? _onEnemyColor : _defaultColor;
        for (var i = 0; i < _materials.Count; i++)
        {
            _materials[i].Color = color;
        }
    }

    public void EnableCrossHair(bool enable) => _crossHair?.SetActive(enable);

    private void CollectMaterials(Transform node)
    {
        if (node.SceneObject.GetComponent<MeshRenderer>() is { } renderer)
        {
            _materials.Add(renderer.Material);
        }

        for (var i = 0; i < node.ChildCount; i++)
        {
            CollectMaterials(node.GetChild(i));
        }
    }
}
