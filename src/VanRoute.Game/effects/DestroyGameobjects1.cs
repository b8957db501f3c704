using System.Collections;
using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>Hides its object a fixed time after each activation.</summary>
public class DestroyGameobjects1 : Behaviour
{
    /// <summary>Seconds before the object hides itself.</summary>
    public float delay;

    protected override void OnEnable() => StartCoroutine(HideLater());

    private IEnumerator HideLater()
    {
        yield return new WaitForSeconds(delay);
        GameObject.SetActive(false);
    }
}
