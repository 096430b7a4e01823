using LottoLemur.Core;

namespace LottoLemur.Features;

/// <summary>The last stack draw answer ("stackDrawInfo"), read by element name. Lives with the lobby.</summary>
public sealed class ModalPila : ClientComponent
{
    public int hoursNextStackDraw;
    public int minutesNextStackDraw;
    public int secondsNextStackDraw;
    public int currentElementsStackDraw;
    /// <summary>Kept; the widget has five elements whatever it says.</summary>
    public int totalElementsStackDraw;
    public bool prizeGiven;
    public int multiplier;
    /// <summary>Tokens won by this draw; 0 or less is no prize.</summary>
    public int finalPrize;
    /// <summary>The balance after this draw, in hundredths.</summary>
    public int creditsCounter;

    /// <summary>Overwrites the fields in document order; a missing element or a bad value throws, leaving the fields read before it.</summary>
    public void setPilaInfo(string xml)
    {
        var doc = ValueElements.Parse(xml);
        hoursNextStackDraw = doc.Int("hoursNextStackDraw");
        minutesNextStackDraw = doc.Int("minutesNextStackDraw");
        secondsNextStackDraw = doc.Int("secondsNextStackDraw");
        currentElementsStackDraw = doc.Int("currentElementsStackDraw");
        totalElementsStackDraw = doc.Int("totalElementsStackDraw");
        prizeGiven = doc.Bool("prizeGiven");
        multiplier = doc.Int("multiplier");
        finalPrize = doc.Int("finalPrize");
        creditsCounter = doc.Int("creditsCounter");
    }

    public int getHoursNextStackDraw() => hoursNextStackDraw;
    public int getMinutesNextStackDraw() => minutesNextStackDraw;
    public int getSecondsNextStackDraw() => secondsNextStackDraw;
    public int getCurrentElementsStackDraw() => currentElementsStackDraw;
    public int getTotalElementsStackDraw() => totalElementsStackDraw;
    public bool getPrizeGiven() => prizeGiven;
    public int getMultiplier() => multiplier;
    public int getFinalPrize() => finalPrize;
    public int getCreditsCounter() => creditsCounter;
}
