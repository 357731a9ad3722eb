using Engine.Rendering;

namespace Engine.Effects;

/// <summary>
/// A sprite looked up by name once and kept while the name stays the same. A name that is not found is
/// asked again at each draw (the atlas may be built later); the sprite registry logs it once.
/// </summary>
internal struct SpriteSlot
{
    private string? _name;
    private Sprite? _sprite;

    public Sprite? Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_sprite != null && ReferenceEquals(_name, name)) return _sprite;
        _name = name;
        _sprite = Sprites.Get(name);
        return _sprite;
    }
}
