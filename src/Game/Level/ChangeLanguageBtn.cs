using Zandoria.Engine.Core;
using Zandoria.Engine.Localization;

namespace Zandoria.Game.Level;

/// <summary>The language button: always offers the other language, and reloads the scene in it.</summary>
public class ChangeLanguageBtn : ScriptBehaviour
{
    public SetLanguage? english;
    public SetLanguage? arabic;
    public GameObject? englishText;
    public GameObject? arabicText;

    protected override void Start()
    {
        if (LevelManager.Instance.isArabic) englishText?.SetActive(true);
        else arabicText?.SetActive(true);
    }

    public void ChangeLanguage()
    {
        if (LevelManager.Instance.isArabic) english?.ApplyLanguage();
        else arabic?.ApplyLanguage();
        UIManager.Instance.RestartLevel();
    }
}
