using Engine;
using Engine.Audio;
using Engine.UI;

namespace Game.Economy;

/// <summary>The swipe area of the plane shop: a drag to the left or right turns the wheel a quarter turn.</summary>
public sealed class InputRotaManager : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public float StartPosX;
    public PlanShopWinManager? PlanShopWinManager;
    public AudioClip? ButtonShot;

    public void OnBeginDrag(PointerEventData e) => StartPosX = e.Position.X;

    public void OnDrag(PointerEventData e) { }

    public void OnEndDrag(PointerEventData e)
    {
        float x = e.Position.X;
        if (x == StartPosX) return;
        var source = Camera.Main?.GetComponent<AudioSource>();
        if (source != null && ButtonShot != null) source.PlayOneShot(ButtonShot);
        if (PlanShopWinManager is null) return;
        if (x > StartPosX) PlanShopWinManager.Right(); else PlanShopWinManager.Left();
    }
}
