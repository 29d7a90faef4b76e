# Two matches with a single date each.

chapter greer "Greer: The Quarry Wall"
  about "Greer takes you climbing at the old quarry."
  pack FirstDates

video greer_wall "At the wall"
  note "Greer shouts 'jump' and the moment passes: the choice is taken at once."
  file Greer_Wall
  do Tried_Greer = true
  do Met_Greer = $Tried_Greer
  do DatesDone += 1
  do Chemistry = 0
  do Partner = "Greer"
  at 0.5 analytics "Date_Greer"
  at 1 Achievement 2
  at 2 Tutorial_Stats
  window 5 for 5
  at 9 ExecuteDefaultChoice
  > "Race her to the top" -> greer_race
  > "Take the easy route" -> greer_easy
  default -> greer_fall

branch greer_race "Raced"
  do G_Race = true
  do Greer_Nerve += 2
  do Greer_Confidence += 1
  else -> greer_top
branch greer_easy "Easy route"
  do G_Easy = true
  do Greer_Kindness += 1
  do Greer_Nerve -= 1
  else -> greer_top

video greer_top "The top"
  file Greer_Top
  do G_Top = true
  do Greer_Humour += 1
  at 1 Achievement 5
  default -> greer_end

video greer_fall "The fall"
  file Greer_Fall
  do Greer_Nerve -= 2
  at 1 ShowFailMessage "Fail_Greer"
  at 1.2 Achievement 17
  default -> greer_end

end greer_end "Friends, not more" -> board

chapter anselm "Anselm: The Museum After Dark"
  about "Anselm has a key to the maritime museum and a riddle for you."
  pack FirstDates

video anselm_hall "The riddle"
  file Anselm_Hall
  do Tried_Anselm = true
  do Met_Anselm = true
  do DatesDone += 1
  do Chemistry = 0
  do Partner = "Anselm"
  at 0.5 analytics "Date_Anselm"
  at 1 Achievement 2
  at 2 Tutorial_Stats
  at 3 ShowRiddle "Riddle_Anselm"
  window end for 7
  randomize
  > "A map" -> anselm_right
  > "A mirror" -> anselm_mood
  > "A clock" -> anselm_mood
  default -> anselm_mood

branch anselm_right "Right answer"
  do A_Solved = true
  do Anselm_Wit += 3
  do Anselm_Confidence += 1
  else -> anselm_solved

random anselm_mood "How does he take it?"
  weight 3 -> anselm_poem
  weight 1 -> anselm_late

video anselm_solved "Solved"
  file Anselm_Solved
  at 1 Achievement 6
  default -> anselm_end

video anselm_poem "A poem instead"
  file Anselm_Poem
  do A_Poem = true
  do Anselm_Kindness += 2
  default -> anselm_end

video anselm_late "Closing time"
  file Anselm_Late
  do Anselm_Humour -= 1
  at 1 ShowFailMessage "Fail_Anselm"
  at 1.2 Achievement 17
  default -> anselm_end

end anselm_end "Goodnight, Anselm" -> board
