# "Second Swipe" - the Quillon demo story.
# Variables, the start chapter, the statistics characters and the achievement flag lists.
# The format is described in content/README.md.

start profile

# Carried into a new play-through (persistent).
var TimesPlayed   number 0 persistent   group Memory
var LastPartner   string ""  persistent group Memory
var Met_Greer     bool false persistent group Memory
var Met_Anselm    bool false persistent group Memory
var Met_Marisol   bool false persistent group Memory
var Met_Odette    bool false persistent group Memory
var Met_Solenne   bool false persistent group Memory

# This play-through.
var DatesDone     number 0  group Progress
var Chemistry     number 0  group Progress
var Partner       string "" group Progress
var EndingName    string "" group Progress
var ProfilePhoto  string "" group Profile
var ProfileTone   string "" group Profile
var ListBacks     number 0  group Profile
var GalleryVisits number 0  group Profile
var SolenneLikes  number 0  group Profile
var Tried_Greer   bool false group Progress
var Tried_Anselm  bool false group Progress
var Tried_Marisol bool false group Progress
var Tried_Odette  bool false group Progress
var Tried_Solenne bool false group Progress

# Whose advice you follow: Lenka (your flatmate) or Harlan (your cousin, who runs the bar).
var LenkaTips     number 0 group Advice
var HarlanTips    number 0 group Advice
var TipsTotal     number 0 group Advice
var TipsMargin    number 0 group Advice
var L2_Phone bool false group Advice
var L2_Talk  bool false group Advice
var L2_Bill  bool false group Advice
var H2_Phone bool false group Advice
var H2_Talk  bool false group Advice
var H2_Bill  bool false group Advice
var L3_Honest bool false group Advice
var L3_Slow   bool false group Advice
var H3_Bold   bool false group Advice
var H3_Gift   bool false group Advice

# Card night at Harlan's bar.
var HarlanCards number 0 group Cards
var OdetteCards number 0 group Cards

# Attribute meters (-5 .. 5) and statistics-screen achievements per character.
var Marisol_Confidence number 0 group Marisol
var Marisol_Kindness   number 0 group Marisol
var Marisol_Humour     number 0 group Marisol
var Marisol_Spice      number 0 group Marisol
var M_Laughed  bool false group Marisol
var M_Cooked   bool false group Marisol
var M_Spicy    bool false group Marisol
var M_Rooftop  bool false group Marisol
var M_Together bool false group Marisol

var Odette_Confidence number 0 group Odette
var Odette_Kindness   number 0 group Odette
var Odette_Humour     number 0 group Odette
var Odette_Luck       number 0 group Odette
var O_Bookworm  bool false group Odette
var O_CardShark bool false group Odette
var O_Ferry     bool false group Odette
var O_Gift      bool false group Odette
var O_Together  bool false group Odette

var Solenne_Confidence number 0 group Solenne
var Solenne_Kindness   number 0 group Solenne
var Solenne_Humour     number 0 group Solenne
var Solenne_Curiosity  number 0 group Solenne
var S_Liked    bool false group Solenne
var S_Sketch   bool false group Solenne
var S_Opening  bool false group Solenne
var S_Stars    bool false group Solenne
var S_Together bool false group Solenne

var Greer_Confidence number 0 group Greer
var Greer_Kindness   number 0 group Greer
var Greer_Humour     number 0 group Greer
var Greer_Nerve      number 0 group Greer
var G_Race  bool false group Greer
var G_Easy  bool false group Greer
var G_Top   bool false group Greer

var Anselm_Confidence number 0 group Anselm
var Anselm_Kindness   number 0 group Anselm
var Anselm_Humour     number 0 group Anselm
var Anselm_Wit        number 0 group Anselm
var A_Solved bool false group Anselm
var A_Poem   bool false group Anselm

# Achievements 3, 4, 8 and 9 unlock when every flag of their list is true.
flags Date2LenkaVariables  L2_Phone L2_Talk L2_Bill
flags Date2HarlanVariables H2_Phone H2_Talk H2_Bill
flags Date3LenkaVariables  L3_Honest L3_Slow
flags Date3HarlanVariables H3_Bold H3_Gift

# Statistics screen, in page order (the order of the game's character table).
character Marisol
  name Char_Marisol
  tint 0.85 0.35 0.20 0.35
  dates marisol1 marisol2 marisol3
  attributes Marisol_Confidence Marisol_Kindness Marisol_Humour Marisol_Spice
  unique Attr_Spice
  achievement M_Laughed  Stat_M_Laughed
  achievement M_Cooked   Stat_M_Cooked
  achievement M_Spicy    Stat_M_Spicy
  achievement M_Rooftop  Stat_M_Rooftop  nodes m3_honest
  achievement M_Together Stat_M_Together nodes ep_marisol

character Odette
  name Char_Odette
  tint 0.30 0.25 0.70 0.35
  dates odette1 odette2 odette3
  attributes Odette_Confidence Odette_Kindness Odette_Humour Odette_Luck
  unique Attr_Luck
  achievement O_Bookworm  Stat_O_Bookworm
  achievement O_CardShark Stat_O_CardShark nodes o2_cards_odette
  achievement O_Ferry     Stat_O_Ferry
  achievement O_Gift      Stat_O_Gift
  achievement O_Together  Stat_O_Together  nodes ep_odette

character Solenne
  name Char_Solenne
  tint 0.20 0.55 0.60 0.35
  dates solenne1 solenne2 solenne3
  attributes Solenne_Confidence Solenne_Kindness Solenne_Humour Solenne_Curiosity
  unique Attr_Curiosity
  achievement S_Liked    Stat_S_Liked
  achievement S_Sketch   Stat_S_Sketch
  achievement S_Opening  Stat_S_Opening
  achievement S_Stars    Stat_S_Stars
  achievement S_Together Stat_S_Together nodes ep_solenne

character Greer
  name Char_Greer
  tint 0.55 0.45 0.25 0.35
  dates greer
  attributes Greer_Confidence Greer_Kindness Greer_Humour Greer_Nerve
  unique Attr_Nerve
  achievement G_Race Stat_G_Race
  achievement G_Easy Stat_G_Easy
  achievement G_Top  Stat_G_Top
  achievement -      Stat_G_Fall   nodes greer_fall
  achievement -      Stat_G_Friend nodes greer_end

character Anselm
  name Char_Anselm
  tint 0.35 0.20 0.45 0.35
  dates anselm
  attributes Anselm_Confidence Anselm_Kindness Anselm_Humour Anselm_Wit
  unique Attr_Wit
  achievement A_Solved Stat_A_Solved
  achievement A_Poem   Stat_A_Poem
  achievement -        Stat_A_Late  nodes anselm_late
  achievement -        Stat_A_Hall  nodes anselm_hall
  achievement -        Stat_A_Mood  nodes anselm_mood
