using System.Globalization;
using Swarmline.Engine;
using Swarmline.Engine.Rendering;

/// <summary>An arithmetic gate: shows its operation and hands sign and value to the swarm, which does the sum.</summary>
public sealed class IncreasementAreaController : Component
{
    public MeshRenderer? _wallImage;
    public Color[] _blueRedSprites = [];
    public int _value;
    public WorldText? _valueText;
    public Sign _sign;
    public string _signText = "";

    private string? _shownSign;
    private int _shownValue;
    private Transform? _leader;

    /// <summary>How far before the gate the swarm's leader is when the label goes.</summary>
    public const float LabelGoneDistance = 2.2f;

    public int Value => _value;

    public Sign Sign => _sign;

    /// <summary>The sign's name as the trace writes it; made without formatting, since a gate is taken in the middle of play.</summary>
    public string SignName => _sign switch
    {
        Sign.addit => nameof(Sign.addit),
        Sign.subtrac => nameof(Sign.subtrac),
        Sign.multi => nameof(Sign.multi),
        Sign.divis => nameof(Sign.divis),
        _ => _sign.ToString(),
    };

    protected override void Start()
    {
        _leader = SceneSearch.FindWithTag(Engine, "Player")?.Transform;
        switch (_sign)
        {
            case Sign.addit:
                SetLook("+", 0);
                break;
            case Sign.subtrac:
                SetLook("-", 1);
                break;
            case Sign.multi:
                SetLook("x", 0);
                break;
            case Sign.divis:
                SetLook("÷", 1);
                break;
        }
    }

    protected override void Update()
    {
        // A fifth of a second before the gate the choice is made: the labels, as large as they
        // get, would crowd each other at the screen's edge and sweep past the swarm's count.
        if (_valueText is not null && _leader is not null && _leader.Position.Z > Transform.Position.Z - LabelGoneDistance && _valueText.GameObject.ActiveSelf)
        {
            _valueText.GameObject.SetActive(false);
        }
        // The label only changes when sign or value do, so it is rebuilt only then.
        if (_valueText is null || (ReferenceEquals(_shownSign, _signText) && _shownValue == _value))
        {
            return;
        }
        _shownSign = _signText;
        _shownValue = _value;
        _valueText.Text = _signText + _value.ToString(CultureInfo.InvariantCulture);
    }

    private void SetLook(string symbol, int panel)
    {
        _signText = symbol;
        if (_wallImage is not null && panel < _blueRedSprites.Length)
        {
            _wallImage.Tint = _blueRedSprites[panel];
        }
    }
}
