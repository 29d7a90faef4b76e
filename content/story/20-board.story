# The date planner: after every date that goes nowhere you come back here.

chapter board "Hearthly: Choosing a Date"
  about "The date planner lists everyone you have not met yet."
  pack Videos
  start met_all

branch met_all "Met everyone, ever?"
  note "Persistent flags: all five matches met across play-throughs."
  if Met_Greer == true and Met_Anselm == $Met_Greer and Met_Marisol == $Met_Greer and Met_Odette == $Met_Greer and Met_Solenne == $Met_Greer -> met_all_award
  else -> anyone_left

branch met_all_award "Achievement: everyone"
  event Achievement 18
  else -> anyone_left

branch anyone_left "Anyone left?"
  if Tried_Greer == false or Tried_Anselm == false or Tried_Marisol == false or Tried_Odette == false or Tried_Solenne == false -> planner
  else -> nobody_left

video planner "Date planner"
  file App_Board
  loop
  param UI "DateSelection"
  param Progress $DatesDone
  # The dates already had stay on the list, greyed: the planner shows what is left.
  param ShowDisabledChoices true
  at 1 Tutorial_Skip
  randomize
  > "Greer: climbing at the quarry" -> go_greer if Tried_Greer != true
  > "Anselm: the museum after dark" -> go_anselm if Tried_Anselm == false
  > "Marisol: coffee on the harbour" -> go_marisol if Tried_Marisol == false
  > "Odette: the secondhand bookshop" -> go_odette if Tried_Odette == false
  > "Solenne: look at her profile first" -> go_solenne if Tried_Solenne == false
  > "Delete the app" -> nobody_left

end go_greer "Date: Greer" -> greer
end go_anselm "Date: Anselm" -> anselm
end go_marisol "Date: Marisol" -> marisol1
end go_odette "Date: Odette" -> odette1
end go_solenne "Date: Solenne" -> solenne1

end nobody_left "Nobody left" -> epilogue
  do Partner = ""
  event analytics "DeletedTheApp"
