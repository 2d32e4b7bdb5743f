/*
 * Supplies the expected country rows as data written out in the tests, apart from the table in the
 * game's code, so that a change to either one shows as a difference. Two text lists hold the data:
 * one gives index, code and name, the other groups the codes by continent. Rows turns the second
 * into a dictionary from code to continent, then runs a generated pattern over the first and joins
 * the two by code. Nothing is cached, so each call parses both lists again and returns a new list.
 */
using System.Text.RegularExpressions;

namespace Whirlwind.Game.Tests.Country;

/// <summary>The default country table as the game's design lists it: every row's index, code and name, and the codes of each continent.</summary>
internal static partial class CountryTableFixture
{
    /// <summary>
    /// Each entry is an index, a quoted code and a quoted name, closed by a semicolon, or by a full
    /// stop after the last. Rows come out in the order of this text, and the comparing test expects
    /// the indexes to run from 0 without gaps, so a row put in the middle means renumbering those
    /// after it. An entry that breaks the shape is skipped by the pattern without an error; the
    /// count of 251 in CountryDataTests is what catches that.
    /// </summary>
    private const string Names = """
        0 "AD" "Andorra"; 1 "AE" "United Arab Emirates"; 2 "AF" "Afghanistan"; 3 "AG" "Antigua and Barbuda"; 4 "AI" "Anguilla"; 5 "AL" "Albania"; 6 "AM" "Armenia"; 7 "AN" "Netherlands Antilles";
        8 "AO" "Angola"; 9 "AQ" "Antarctica"; 10 "AR" "Argentina"; 11 "AS" "American Samoa"; 12 "AT" "Austria"; 13 "AU" "Australia"; 14 "AW" "Aruba"; 15 "AX" "Åland";
        16 "AZ" "Azerbaijan"; 17 "BA" "Bosnia and Herzegovina"; 18 "BB" "Barbados"; 19 "BD" "Bangladesh"; 20 "BE" "Belgium"; 21 "BF" "Burkina Faso"; 22 "BG" "Bulgaria"; 23 "BH" "Bahrain";
        24 "BI" "Burundi"; 25 "BJ" "Benin"; 26 "BM" "Bermuda"; 27 "BN" "Brunei"; 28 "BO" "Bolivia"; 29 "BQ" "Bonaire"; 30 "BR" "Brazil"; 31 "BS" "Bahamas";
        32 "BT" "Bhutan"; 33 "BV" "Bouvet Island"; 34 "BW" "Botswana"; 35 "BY" "Belarus"; 36 "BZ" "Belize"; 37 "CA" "Canada"; 38 "CC" "Cocos [Keeling] Islands"; 39 "CD" "Congo";
        40 "CF" "Central African Republic"; 41 "CG" "Republic of the Congo"; 42 "CH" "Switzerland"; 43 "CI" "Ivory Coast"; 44 "CK" "Cook Islands"; 45 "CL" "Chile"; 46 "CM" "Cameroon"; 47 "CN" "China";
        48 "CO" "Colombia"; 49 "CR" "Costa Rica"; 50 "CU" "Cuba"; 51 "CV" "Cape Verde"; 52 "CW" "Curacao"; 53 "CX" "Christmas Island"; 54 "CY" "Cyprus"; 55 "CZ" "Czechia";
        56 "DE" "Germany"; 57 "DJ" "Djibouti"; 58 "DK" "Denmark"; 59 "DM" "Dominica"; 60 "DO" "Dominican Republic"; 61 "DZ" "Algeria"; 62 "EC" "Ecuador"; 63 "EE" "Estonia";
        64 "EG" "Egypt"; 65 "EH" "Western Sahara"; 66 "ER" "Eritrea"; 67 "ES" "Spain"; 68 "ET" "Ethiopia"; 69 "FI" "Finland"; 70 "FJ" "Fiji"; 71 "FK" "Falkland Islands";
        72 "FM" "Micronesia"; 73 "FO" "Faroe Islands"; 74 "FR" "France"; 75 "GA" "Gabon"; 76 "GB" "United Kingdom"; 77 "GD" "Grenada"; 78 "GE" "Georgia"; 79 "GF" "French Guiana";
        80 "GG" "Guernsey"; 81 "GH" "Ghana"; 82 "GI" "Gibraltar"; 83 "GL" "Greenland"; 84 "GM" "Gambia"; 85 "GN" "Guinea"; 86 "GP" "Guadeloupe"; 87 "GQ" "Equatorial Guinea";
        88 "GR" "Greece"; 89 "GS" "South Georgia and the South Sandwich Islands"; 90 "GT" "Guatemala"; 91 "GU" "Guam"; 92 "GW" "Guinea-Bissau"; 93 "GY" "Guyana"; 94 "HK" "Hong Kong"; 95 "HM" "Heard Island and McDonald Islands";
        96 "HN" "Honduras"; 97 "HR" "Croatia"; 98 "HT" "Haiti"; 99 "HU" "Hungary"; 100 "ID" "Indonesia"; 101 "IE" "Ireland"; 102 "IL" "Israel"; 103 "IM" "Isle of Man";
        104 "IN" "India"; 105 "IO" "British Indian Ocean Territory"; 106 "IQ" "Iraq"; 107 "IR" "Iran"; 108 "IS" "Iceland"; 109 "IT" "Italy"; 110 "JE" "Jersey"; 111 "JM" "Jamaica";
        112 "JO" "Jordan"; 113 "JP" "Japan"; 114 "KE" "Kenya"; 115 "KG" "Kyrgyzstan"; 116 "KH" "Cambodia"; 117 "KI" "Kiribati"; 118 "KM" "Comoros"; 119 "KN" "Saint Kitts and Nevis";
        120 "KP" "North Korea"; 121 "KR" "South Korea"; 122 "KW" "Kuwait"; 123 "KY" "Cayman Islands"; 124 "KZ" "Kazakhstan"; 125 "LA" "Laos"; 126 "LB" "Lebanon"; 127 "LC" "Saint Lucia";
        128 "LI" "Liechtenstein"; 129 "LK" "Sri Lanka"; 130 "LR" "Liberia"; 131 "LS" "Lesotho"; 132 "LT" "Lithuania"; 133 "LU" "Luxembourg"; 134 "LV" "Latvia"; 135 "LY" "Libya";
        136 "MA" "Morocco"; 137 "MC" "Monaco"; 138 "MD" "Moldova"; 139 "ME" "Montenegro"; 140 "MF" "Saint Martin"; 141 "MG" "Madagascar"; 142 "MH" "Marshall Islands"; 143 "MK" "Macedonia";
        144 "ML" "Mali"; 145 "MM" "Myanmar [Burma]"; 146 "MN" "Mongolia"; 147 "MO" "Macao"; 148 "MP" "Northern Mariana Islands"; 149 "MQ" "Martinique"; 150 "MR" "Mauritania"; 151 "MS" "Montserrat";
        152 "MT" "Malta"; 153 "MU" "Mauritius"; 154 "MV" "Maldives"; 155 "MW" "Malawi"; 156 "MX" "Mexico"; 157 "MY" "Malaysia"; 158 "MZ" "Mozambique"; 159 "NA" "Namibia";
        160 "NC" "New Caledonia"; 161 "NE" "Niger"; 162 "NF" "Norfolk Island"; 163 "NG" "Nigeria"; 164 "NI" "Nicaragua"; 165 "NL" "Netherlands"; 166 "NO" "Norway"; 167 "NP" "Nepal";
        168 "NR" "Nauru"; 169 "NU" "Niue"; 170 "NZ" "New Zealand"; 171 "OM" "Oman"; 172 "PA" "Panama"; 173 "PE" "Peru"; 174 "PF" "French Polynesia"; 175 "PG" "Papua New Guinea";
        176 "PH" "Philippines"; 177 "PK" "Pakistan"; 178 "PL" "Poland"; 179 "PM" "Saint Pierre and Miquelon"; 180 "PN" "Pitcairn Islands"; 181 "PR" "Puerto Rico"; 182 "PS" "Palestine"; 183 "PT" "Portugal";
        184 "PW" "Palau"; 185 "PY" "Paraguay"; 186 "QA" "Qatar"; 187 "RE" "Réunion"; 188 "RO" "Romania"; 189 "RS" "Serbia"; 190 "RU" "Russia"; 191 "RW" "Rwanda";
        192 "SA" "Saudi Arabia"; 193 "SB" "Solomon Islands"; 194 "SC" "Seychelles"; 195 "SD" "Sudan"; 196 "SE" "Sweden"; 197 "SG" "Singapore"; 198 "SH" "Saint Helena"; 199 "SI" "Slovenia";
        200 "SJ" "Svalbard and Jan Mayen"; 201 "SK" "Slovakia"; 202 "SL" "Sierra Leone"; 203 "SM" "San Marino"; 204 "SN" "Senegal"; 205 "SO" "Somalia"; 206 "SR" "Suriname"; 207 "SS" "South Sudan";
        208 "ST" "São Tomé and Príncipe"; 209 "SV" "El Salvador"; 210 "SX" "Sint Maarten"; 211 "SY" "Syria"; 212 "SZ" "Swaziland"; 213 "TC" "Turks and Caicos Islands"; 214 "TD" "Chad"; 215 "TF" "French Southern Territories";
        216 "TG" "Togo"; 217 "TH" "Thailand"; 218 "TJ" "Tajikistan"; 219 "TK" "Tokelau"; 220 "TL" "East Timor"; 221 "TM" "Turkmenistan"; 222 "TN" "Tunisia"; 223 "TO" "Tonga";
        224 "TR" "Turkey"; 225 "TT" "Trinidad and Tobago"; 226 "TV" "Tuvalu"; 227 "TW" "Taiwan"; 228 "TZ" "Tanzania"; 229 "UA" "Ukraine"; 230 "UG" "Uganda"; 231 "UM" "U.S. Minor Outlying Islands";
        232 "US" "United States"; 233 "UY" "Uruguay"; 234 "UZ" "Uzbekistan"; 235 "VA" "Vatican City"; 236 "VC" "Saint Vincent and the Grenadines"; 237 "VE" "Venezuela"; 238 "VG" "British Virgin Islands"; 239 "VI" "U.S. Virgin Islands";
        240 "VN" "Vietnam"; 241 "VU" "Vanuatu"; 242 "WF" "Wallis and Futuna"; 243 "WS" "Samoa"; 244 "XK" "Kosovo"; 245 "YE" "Yemen"; 246 "YT" "Mayotte"; 247 "ZA" "South Africa";
        248 "ZM" "Zambia"; 249 "ZW" "Zimbabwe"; 250 "XX" "Unknown".
        """;

    /// <summary>
    /// One line for each continent: its name, a colon, then codes separated by commas. The order of
    /// codes within a line does not matter, because they are used as dictionary keys. A code added
    /// to the names above must also be added here, on one line only: without it the lookup in Rows
    /// throws, and with a second mention the dictionary does. End a line without a comma, since
    /// empty pieces are not dropped when the codes are split.
    /// </summary>
    private const string Continents = """
        Europe: AD, AL, AT, AX, BA, BE, BG, BY, CH, CY, CZ, DE, DK, EE, ES, FI, FO, FR, GB, GG, GI, GR, HR, HU, IE, IM, IS, IT, JE, LI, LT, LU, LV, MC, MD, ME, MK, MT, NL, NO, PL, PT, RO, RS, RU, SE, SI, SJ, SK, SM, UA, VA, XK
        Asia: AE, AF, AM, AZ, BD, BH, BN, BT, CC, CN, CX, GE, HK, ID, IL, IN, IO, IQ, IR, JO, JP, KG, KH, KP, KR, KW, KZ, LA, LB, LK, MM, MN, MO, MV, MY, NP, OM, PH, PK, PS, QA, SA, SG, SY, TH, TJ, TM, TR, TW, UZ, VN, YE
        North America: AG, AI, AN, AW, BB, BM, BQ, BS, BZ, CA, CR, CU, CW, DM, DO, GD, GL, GP, GT, HN, HT, JM, KN, KY, LC, MF, MQ, MS, MX, NI, PA, PM, PR, SV, SX, TC, TT, US, VC, VG, VI
        Africa: AO, BF, BI, BJ, BW, CD, CF, CG, CI, CM, CV, DJ, DZ, EG, EH, ER, ET, GA, GH, GM, GN, GQ, GW, KE, KM, LR, LS, LY, MA, MG, ML, MR, MU, MW, MZ, NA, NE, NG, RE, RW, SC, SD, SH, SL, SN, SO, SS, ST, SZ, TD, TG, TN, TZ, UG, YT, ZA, ZM, ZW
        Antarctica: AQ, BV, GS, HM, TF
        South America: AR, BO, BR, CL, CO, EC, FK, GF, GY, PE, PY, SR, UY, VE
        Oceania: AS, AU, CK, FJ, FM, GU, KI, MH, MP, NC, NF, NR, NU, NZ, PF, PG, PN, PW, SB, TK, TL, TO, TV, UM, VU, WF, WS
        Unknown: XX
        """;

    /// <summary>(index, code, name, continent) of every row.</summary>
    public static IReadOnlyList<(int Index, string Code, string Name, string Continent)> Rows()
    {
        // Codes are matched ordinally, so upper and lower case differ and the culture of the
        // machine running the tests plays no part.
        var continentOf = new Dictionary<string, string>(StringComparer.Ordinal);
        // Trimming the lines also removes a carriage return, so the result is the same whether the
        // source was saved with Windows or Unix line ends.
        foreach (string line in Continents.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // The limit of 2 cuts at the first colon only. "Antarctica: AQ, BV, GS, HM, TF"
            // becomes "Antarctica" and " AQ, BV, GS, HM, TF"; the space left in front goes away
            // when the codes are trimmed in the next split.
            string[] halves = line.Split(':', 2);
            // Add, unlike the indexer, throws on a key that is already there, so a code listed
            // under two continents stops the test instead of silently taking the later one.
            foreach (string code in halves[1].Split(',', StringSplitOptions.TrimEntries))
                continentOf.Add(code, halves[0]);
        }
        // Groups 1 to 3 are index, code and name, and the continent is looked up by the code. The
        // entry for GB gives (76, "GB", "United Kingdom", "Europe"). A code without a continent
        // throws KeyNotFoundException, so a gap between the two lists cannot pass as an empty
        // value.
        return [.. RowPattern().Matches(Names).Select(m =>
            (int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), m.Groups[2].Value, m.Groups[3].Value, continentOf[m.Groups[2].Value]))];
    }

    /// <summary>
    /// The name group takes anything but a quote, so brackets, accents and the full stops in "U.S.
    /// Virgin Islands" stay part of the name, and a closing semicolon or full stop counts only
    /// after the second quoted text. The regex source generator writes the method's body at build
    /// time, which is why both the method and the class are partial.
    /// </summary>
    [GeneratedRegex("""(\d+) "([A-Z]{2})" "([^"]*)"[;.]""")]
    private static partial Regex RowPattern();
}
