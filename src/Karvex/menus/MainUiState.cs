namespace Karvex;

/// <summary>Which guarded panel the main page has open; only the spin, gallery and tutorial openers check it.</summary>
public enum MAIN_UI_STATE
{
    MUS_DEF = 0,
    MUS_SPIN = 1,
    MUS_LAEDERBOARD = 2,
    MUS_GALLERY = 3,
    MUS_TUTORIAL = 4,
    MUS_PROFILE = 5,
    MUS_SHOP = 6,
    MUS_SETTING = 7,
    MUS_TERMS = 8,
    MUS_PREMATCH = 9,
}
