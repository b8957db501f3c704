using System.Collections;
using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>
/// Types its label's text out letter by letter each time the label's object is shown, with an optional typing
/// sound that starts with the first letter.
/// </summary>
public class Van_Text_Writer : Behaviour
{
    /// <summary>Plays the typing sound.</summary>
    public AudioSource? Wriiten_Para;

    /// <summary>Seconds between letters.</summary>
    public float letterPause = 0.02f;

    /// <summary>The full text, taken from the label when the object is shown.</summary>
    public string word = string.Empty;

    /// <summary>The typing sound.</summary>
    public AudioClip? Para_Write;

    private Text? _label;

    /// <summary>The label this writer types into (its own object's text).</summary>
    public Text? Label => _label is { IsDestroyed: false } ? _label : _label = GetComponent<Text>();

    protected override void OnEnable()
    {
        var label = Label;
        if (label is null)
        {
            return;
        }

        word = label.Value;
        label.Value = string.Empty;
        if (Wriiten_Para is not null && Para_Write is not null)
        {
            Wriiten_Para.Clip = Para_Write;
            Wriiten_Para.Play();
        }

        StartCoroutine(TypeText());
    }

    private IEnumerator TypeText()
    {
        var pause = new WaitForSeconds(letterPause);
        var label = Label!;
        var shown = new System.Text.StringBuilder(word.Length);
        foreach (var c in word)
        {
            shown.Append(c);
            label.Value = shown.ToString();
            yield return pause;
        }
    }

    protected override void OnDisable()
    {
        // Shown again later, the label starts from its full text once more, not from the letters typed so far.
        if (Label is { } label && label.Value.Length < word.Length)
        {
            label.Value = word;
        }
    }
}
