# How it ends: with Marisol, Odette, Solenne, or nobody; then the credits.

chapter epilogue "Epilogue"
  about "Six weeks later."
  pack ThirdDates
  start ep_who

branch ep_who "Who is it?"
  if Partner == "Marisol" and EndingName == "Ending_Marisol" -> ep_marisol
  if Partner == "Odette" and EndingName == "Ending_Odette" -> ep_odette
  if Partner == "Solenne" and EndingName == "Ending_Solenne" -> ep_solenne
  else -> ep_alone

video ep_marisol "Ending: Marisol"
  file Epilogue_Marisol
  do M_Together = true
  at 0.5 Achievement 7
  at 1 EndPanelShow "End_Marisol_1"
  at 4 EndPanelText2 "End_Marisol_2"
  at 7 EndPanelText3 "End_Marisol_3"
  at 12 EndPanelHide
  default -> ep_habit

video ep_odette "Ending: Odette"
  file Epilogue_Odette
  do O_Together = true
  at 0.5 Achievement 10
  at 1 EndPanelShow "End_Odette_1"
  at 4 EndPanelText2 "End_Odette_2"
  at 7 EndPanelText3 "End_Odette_3"
  at 12 EndPanelHide
  default -> ep_habit

video ep_solenne "Ending: Solenne"
  file Epilogue_Solenne
  do S_Together = true
  at 0.5 Achievement 11
  at 1 EndPanelShow "End_Solenne_1"
  at 4 EndPanelText2 "End_Solenne_2"
  at 7 EndPanelText3 "End_Solenne_3"
  at 12 EndPanelHide
  default -> ep_habit

video ep_alone "Ending: a party of one"
  file Epilogue_Alone
  do EndingName = "Ending_Alone"
  at 0.5 Achievement 14
  at 1 EndPanelShow "End_Alone_1"
  at 4 EndPanelText2 "End_Alone_2"
  at 7 EndPanelText3 "End_Alone_3"
  at 12 EndPanelHide
  default -> ep_habit

branch ep_habit "Same person as last time?"
  if LastPartner == $Partner and Partner != "" -> ep_habit_award
  else -> ep_tally

branch ep_habit_award "Achievement: creature of habit"
  event Achievement 12
  else -> ep_tally

branch ep_tally "Count the advice"
  do LastPartner = $Partner
  do TipsTotal = $LenkaTips
  do TipsTotal += $HarlanTips
  do TipsMargin = $LenkaTips
  do TipsMargin -= $HarlanTips
  event analytics $EndingName
  else -> ep_decisive

branch ep_decisive "Took a side?"
  if TipsTotal > 4 and LenkaTips != $HarlanTips -> ep_decisive_award
  else -> ep_verdict

branch ep_decisive_award "Achievement: took a side"
  event Achievement 19
  else -> ep_verdict

branch ep_verdict "Who was right?"
  if LenkaTips == $HarlanTips and TipsMargin == 0 -> credits
  if LenkaTips > $HarlanTips -> verdict_lenka
  if LenkaTips < $HarlanTips -> verdict_harlan
  else -> credits

video verdict_lenka "Lenka was right"
  file Verdict_Lenka
  window end for 4
  > "Admit it" -> credits
  > "Deny everything" -> credits
  default -> credits

video verdict_harlan "Harlan was right"
  file Verdict_Harlan
  window end for 4
  > "Admit it" -> credits
  > "Deny everything" -> credits
  default -> credits

video credits "Credits"
  file Credits
  at 0 "Start Menu Music"
  at 1 skipcredits
  at 16 "Finish Menu Music"
  at 17 Achievement 15
  default -> the_end

end the_end "The end" -> frontend
  event analytics "StoryFinished"
