/*
 * Fills three text elements once, on Awake, from the "login" group of Languaje.getWords; an
 * element that is not found or carries no text is skipped without an error.
 */
using LottoLemur.Platform.Engine;

namespace LottoLemur.Core;

/// <summary>The "Login" screen's texts, in the player's language.</summary>
public sealed class ViewLogin : ClientComponent
{
    public override void Awake()
    {
        Set("TextLoginQuestion", Languaje.getWords("login", "title"));
        Set("TextLoginFacebook", Languaje.getWords("login", "facebook"));
        Set("TextLoginGuest", Languaje.getWords("login", "guest"));
    }

    private void Set(string element, string text)
    {
        if (Host.TryFindElement(element)?.Text is { } t) t.Content = text;
    }
}
