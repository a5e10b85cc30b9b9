using Zintra.Platform.Ui;

namespace Zintra.Game.Menus;

/// The help texts of the menus, as the players read them.
public static class HelpTexts
{
    public const string TutorialItalianMenu = "OBIETTIVO: \nindovinare il codice segreto nascosto nel piccolo riquadro in alto.\n\nREGOLE: \n 1) le cifre devono essere tutte diverse tra loro; \n 2) se una delle cifre inserite È presente nel codice segreto, ma in una POSIZIONE SBAGLIATA apparirà il simbolo X; \n 3) se una delle cifre inserite È presente nel codice segreto nella POSIZIONE CORRETTA, apparirà il simbolo O. \n 4) se una cifra inserita NON È presente nel codice segreto, nessun simbolo apparirà.\n\nEsempio: \ncodice segreto: 123 \nmossa: 152 OX \nN.B. l'ordine dei simboli X e O non dà suggerimenti.";

    public const string TutorialEnglish = "GOAL: \nguess the secret code hidden in the little upper box.\n\nRULES:\n 1) digits must be different each other;\n 2) if one of your digit IS in the secret code, but in the WRONG POSITION, the X symbol will appear;\n 3) if one of your digit IS in the secret code in the RIGHT POSITION, the O symbol will appear;\n 4) if your digit ISN'T in the secret code no symbol will appear.\n\nExample: \nsecret code: 123\nmove: 152 OX\nN.B. the order of the symbols O and X doesn't give you suggestions.";

    public const string StarsItalian = " - Livello 1:\nse indovini il codice entro 8 mosse guadagni 1 stella, altrimenti perdi 1 stella.\nBONUS: se indovini entro 4 mosse guadagni 2 stelle.\n\n - Livello 2:\nse indovini il codice entro 12 mosse guadagni 5 stelle, altrimenti perdi 5 stelle.\nBONUS: se indovini entro 6 mosse guadagni 10 stelle.\n\n - Livello 3:\nse indovini il codice entro 16 mosse guadagni 10 stelle, altrimenti perdi 10 stelle.\nBONUS: se indovini entro 8 mosse guadagni 20 stelle.\n\n - Livello 4:\nse indovini il codice entro 20 mosse guadagni 20 stelle, altrimenti perdi 20 stelle.\nBONUS: se indovini entro 10 mosse guadagni 40 stelle.";

    public const string StarsEnglish = " - Level 1:\nif you crack the code within 8 moves you earn 1 star, otherwise you lose 1 star.\nBONUS: if you guess within 4 moves you earn 2 stars.\n\n - Level 2:\nif you crack the code within 12 moves you earn 5 stars, otherwise you lose 5 stars.\nBONUS: if you guess within 6 moves you earn 10 stars.\n\n - Level 3:\nif you crack the code within 16 moves you earn 10 stars, otherwise you lose 10 stars.\nBONUS: if you guess within 8 moves you earn 20 stars.\n\n - Level 4:\nif you crack the code within 20 moves you earn 20 stars, otherwise you lose 20 stars.\nBONUS: if you guess within 10 moves you earn 40 stars.";

    /// One press of a help panel's language switch. `mostra` 1 means English shows, so the press
    /// brings Italian (and the button offers English back); the new value is returned.
    public static int SwitchLanguage(int mostra, Label body, Label button, Label title,
        (string Body, string Title) italian, (string Body, string Title) english)
    {
        var toItalian = mostra == 1;
        var (text, heading) = toItalian ? italian : english;
        body.Text = text;
        button.Text = toItalian ? "ENGLISH" : "ITALIANO";
        title.Text = heading;
        return toItalian ? 0 : 1;
    }
}
