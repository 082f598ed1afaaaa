using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Springshot.Game.Flow;

namespace Springshot.Game.Gameplay;

/// <summary>
/// The laser sight: a three-point line from the muzzle that is clear at the muzzle, reaches its
/// full opacity one gap length along and keeps it to the end, green over an enemy, red elsewhere.
/// </summary>
public sealed class LaserCrossHair
{
    private readonly Color _defaultColor = new(1, 0, 0, 1);
    private readonly Color _onEnemyColor = new(0, 1, 0, 1);
    private readonly float _maxColorAlpha = 0.7f;
    private readonly float _transparentGap = 1f;
    private readonly GradientColorKey[] _colorKeys = new GradientColorKey[3];
    private readonly GradientAlphaKey[] _alphaKeys = new GradientAlphaKey[3];
    private readonly Gradient _gradient = new();
    private SceneObject? _laserCrossHair;
    private LineRenderer? _lineRenderer;
    private bool _isLaserOnEnemy;

    /// <summary>The laser's instance, or null before <see cref="Init"/>.</summary>
    public SceneObject? Instance => _laserCrossHair;

    /// <summary>The instance's line, or null before <see cref="Init"/>.</summary>
    public LineRenderer? LineRenderer => _lineRenderer;

    /// <summary>Instantiates the laser template under the level's root and hides it.</summary>
    public void Init(LevelBehaviour level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var template = AssetController.Instance?.LaserCrossHairPrefab;
        if (template is null)
        {
            EngineLog.Error("AssetController has no LaserCrossHairPrefab; the laser sight stays hidden.");
            return;
        }

        _laserCrossHair = Scene.Instantiate(template, level.Transform);
        _lineRenderer = _laserCrossHair.GetComponentInChildren<LineRenderer>(includeInactive: true);
        if (_lineRenderer is null)
        {
            EngineLog.Error($"The laser template '{template.Name}' has no LineRenderer; the laser sight is not drawn.");
        }

        _laserCrossHair.SetActive(false);
    }

    public void EnableCrossHair(bool enable) => _laserCrossHair?.SetActive(enable);

    public void UpdateLaserOnEnemy(bool onEnemy)
    {
        if (_lineRenderer is not null)
        {
            _isLaserOnEnemy = onEnemy;
        }
    }

    public void UpdateLaserPos(Vector3 sourcePos, Vector3 destPos)
    {
        if (_lineRenderer is null)
        {
            return;
        }

        var gap = sourcePos + (Vector3.Normalize(destPos - sourcePos) * _transparentGap);
        _lineRenderer.PointCount = 3;
        _lineRenderer.SetPoint(0, sourcePos);
        _lineRenderer.SetPoint(1, gap);
        _lineRenderer.SetPoint(2, destPos);

        var t = Vector3.Distance(sourcePos, gap) / Vector3.Distance(sourcePos, destPos);
        var color = _isLaserOnEnemy ? _onEnemyColor : _defaultColor;
        _colorKeys[0] = new GradientColorKey(Color.Black, 0f);
        _colorKeys[1] = new GradientColorKey(color, t);
        _colorKeys[2] = new GradientColorKey(color, 1f);
        _alphaKeys[0] = new GradientAlphaKey(0f, 0f);
        _alphaKeys[1] = new GradientAlphaKey(_maxColorAlpha, t);
        _alphaKeys[2] = new GradientAlphaKey(_maxColorAlpha, 1f);
        // One gradient rewritten in place: the line is redrawn every frame and must not allocate.
        _gradient.SetKeys(_colorKeys, _alphaKeys);
        _lineRenderer.ColorGradient = _gradient;
    }
}
