using Engine;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// A dark copy of another label drawn just behind it, a little down and to the right, so light text stays
/// readable over light scenery (the ice world). It takes the source's text whenever that changes; place it
/// before the source among its siblings.
/// </summary>
public sealed class LabelShadow : Behaviour
{
    public Label? Source;

    private Label? _own;

    protected override void LateUpdate()
    {
        if (Source is null || Source.IsGone) return;
        _own ??= GetComponent<Label>();
        if (_own != null && !ReferenceEquals(_own.Text, Source.Text)) _own.Text = Source.Text;
    }
}
