# Marisol runs the noodle bar on the harbour. Three dates.

chapter marisol1 "Marisol: First Date"
  about "Coffee on the harbour wall with Marisol."
  pack FirstDates
  start m1_start

branch m1_start "Have we met?"
  note "Met_Marisol is persistent, Tried_Marisol is not: they differ when you met her in an earlier play-through."
  if Met_Marisol != $Tried_Marisol -> m1_dejavu
  else -> m1_cafe

video m1_dejavu "Deja vu"
  file Marisol1_Dejavu
  default -> m1_cafe

video m1_cafe "Harbour coffee"
  file Marisol1_Cafe
  do Tried_Marisol = true
  do Met_Marisol = $Tried_Marisol
  do DatesDone += 1
  do Chemistry = 0
  do Partner = "Marisol"
  at 0.5 analytics "Date_Marisol_1"
  at 1 Achievement 2
  at 2 Tutorial_Stats
  window 8
  > "Joke about the seagulls" -> m1_laugh
  > "Ask about her noodle bar" -> m1_talk
  default -> m1_talk

video m1_laugh "She laughs"
  file Marisol1_Laugh
  do M_Laughed = true
  do Marisol_Humour += 2
  do Chemistry += 1
  default -> m1_text

video m1_talk "Noodle talk"
  file Marisol1_Talk
  do Marisol_Kindness += 1
  default -> m1_text

video m1_text "A text from Marisol"
  file Marisol1_Text
  at 1 ShowTextMessageMarisol
  at 8 HideTextMessageMarisol
  window end
  > "Send a heart" -> m1_heart
  > "Play it cool" -> m1_cool
  default -> m1_cool

branch m1_heart "Reply: heart"
  do Chemistry += 1
  do Marisol_Kindness += 1
  else -> m1_after
branch m1_cool "Reply: cool"
  do Chemistry -= 1
  do Marisol_Confidence += 1
  else -> m1_after

branch m1_after "Second date?"
  if Chemistry > 0 -> m1_next
  else -> m1_over

end m1_next "On to date two" -> marisol2
end m1_over "It fizzles" -> board

chapter marisol2 "Marisol: Second Date"
  about "The night market, then cooking at Marisol's noodle bar after closing."
  pack SecondDates

video m2_market "Night market"
  note "Lenka phones from home to remind you of her rules."
  file Marisol2_Market
  do Chemistry = 0
  at 0.5 analytics "Date_Marisol_2"
  at 1 "Open Call Pop Up Lenka"
  at 7 "Close Call Pop Up Lenka"
  window 9 for 4
  > "Put the phone away" -> l_phone
  > "Leave it face up on the table" -> h_phone
  default -> h_phone

branch l_phone "Lenka: phone away"
  do L2_Phone = true
  do LenkaTips += 1
  do Chemistry += 1
  else -> m2_cook
branch h_phone "Harlan: phone out"
  do H2_Phone = true
  do HarlanTips += 1
  else -> m2_cook

video m2_cook "Cooking after closing"
  file Marisol2_Cook
  do M_Cooked = true
  window end for 6
  > "Ask about her grandmother's recipes" -> l_talk
  > "Tell Harlan's anchor joke" -> h_talk
  > "Eat the ghost pepper" -> spicy
  default -> l_talk

branch l_talk "Lenka: ask about her"
  do L2_Talk = true
  do LenkaTips += 1
  do Chemistry += 1
  do Marisol_Kindness += 1
  else -> m2_bill
branch h_talk "Harlan: the joke"
  do H2_Talk = true
  do HarlanTips += 1
  do Marisol_Humour += 1
  else -> m2_bill
branch spicy "Ghost pepper"
  do M_Spicy = true
  do Marisol_Spice += 3
  do Chemistry += 1
  else -> m2_bill

video m2_bill "Who pays?"
  file Marisol2_Bill
  window 6
  > "Split it" -> l_bill
  > "Grab the bill" -> h_bill
  default -> l_bill

branch l_bill "Lenka: split"
  do L2_Bill = true
  do LenkaTips += 1
  do Chemistry += 1
  else -> m2_after
branch h_bill "Harlan: pay"
  do H2_Bill = true
  do HarlanTips += 1
  do Marisol_Confidence += 1
  else -> m2_after

branch m2_after "Third date?"
  if Chemistry > 1 -> m2_next
  else -> m2_over

end m2_next "On to date three" -> marisol3
end m2_over "She is busy next week" -> board

chapter marisol3 "Marisol: Third Date"
  about "The rooftop of the noodle bar, with the harbour lights below."
  pack ThirdDates

video m3_calls "Two phone calls"
  note "The same film as every third date: Harlan, then Lenka, call on the way."
  file Date3_Calls
  do Chemistry = 0
  at 0.5 analytics "Date_Marisol_3"
  at 1 "Open Call Pop Up Harlan"
  at 7.3 "Close Call Pop Up Harlan"
  at 8.4 "Open Call Pop Up Lenka"
  at 13.6 "Close Call Pop Up Lenka"
  default -> m3_rooftop

video m3_rooftop "On the rooftop"
  file Marisol3_Rooftop
  window 7 for 6
  > "Tell her how you feel" -> m3_honest
  > "Kiss her" -> m3_bold
  default -> m3_honest

branch m3_honest "Lenka: honest"
  do L3_Honest = true
  do M_Rooftop = true
  do LenkaTips += 1
  do Marisol_Kindness += 1
  else -> m3_gift
branch m3_bold "Harlan: bold"
  do H3_Bold = true
  do HarlanTips += 1
  do Marisol_Confidence += 2
  else -> m3_gift

video m3_gift "Before you go"
  file Marisol3_Gift
  window end
  > "Give her the chili seeds you brought" -> m3_present
  > "Say you want to take it slow" -> m3_slow
  default -> m3_slow

branch m3_present "Harlan: a gift"
  do H3_Gift = true
  do HarlanTips += 1
  do Marisol_Spice += 1
  else -> m3_end
branch m3_slow "Lenka: slow"
  do L3_Slow = true
  do LenkaTips += 1
  do Marisol_Kindness += 1
  else -> m3_end

end m3_end "Together" -> epilogue
  do EndingName = "Ending_Marisol"
